namespace ContentGen;

/// <summary>
/// Makes the sample content that is too large to write by hand into a content folder: templates from the
/// code builders (<see cref="Obj"/>) and pictures (<see cref="Png"/>). A file is written when it is missing
/// or older than this tool, so a build that changes nothing here leaves content/ alone. The build runs it
/// into content/ (see ContentGen.csproj); by hand: dotnet run --project tools/ContentGen -- content
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: ContentGen CONTENT_FOLDER");
            return 2;
        }
        var tool = File.GetLastWriteTimeUtc(typeof(Program).Assembly.Location);
        int written = 0, kept = 0;
        foreach (var (path, data) in Outputs())
        {
            string file = Path.Combine(args[0], path);
            if (File.Exists(file) && File.GetLastWriteTimeUtc(file) >= tool)
            {
                kept++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            written++;
            Console.WriteLine($"{path}: {data.Length} bytes");
        }
        Console.WriteLine($"ContentGen: {written} written, {kept} up to date");
        return 0;
    }

    /// <summary>Everything this tool makes, by path in the content folder, in a fixed order.</summary>
    public static IEnumerable<(string Path, byte[] Data)> Outputs()
    {
        string widgets = Path.Combine("Assets", Gallery.Bundle);
        yield return (Path.Combine(widgets, Gallery.Panel + ".prefab.json"), Gallery.Sample().Build().ToJson());
        foreach (var (file, data) in Gallery.Pictures()) yield return (Path.Combine(widgets, file), data);
        foreach (var (file, data) in World.Files()) yield return (Path.Combine("Assets", World.Bundle, file), data);
        foreach (var (file, data) in EffectsScene.Files()) yield return (Path.Combine("Assets", EffectsScene.Bundle, file), data);
        foreach (var (file, data) in EffectsCards.Files()) yield return (Path.Combine("Assets", EffectsScene.Bundle, file), data);
        foreach (var (file, data) in Models.Files()) yield return (Path.Combine("Assets", Models.Bundle, file), data);
        foreach (var (file, data) in AnimationContent.Files()) yield return (Path.Combine("Assets", AnimationContent.Bundle, file), data);
        foreach (var (file, data) in Skeletons.Files()) yield return (Path.Combine("Assets", Skeletons.Bundle, file), data);
        foreach (var (file, data) in BattleContent.Files()) yield return (Path.Combine("Assets", BattleContent.Bundle, file), data);
        foreach (var (file, data) in BattleScene.Files()) yield return (Path.Combine("Assets", BattleScene.Bundle, file), data);
        foreach (var (file, data) in MiniGames.Files()) yield return (Path.Combine("Assets", MiniGames.Bundle, file), data);
        foreach (var (file, data) in DogBeeScene.Files()) yield return (Path.Combine("Assets", DogBeeScene.Bundle, file), data);
        foreach (var (file, data) in ScratchScene.Files()) yield return (Path.Combine("Assets", ScratchScene.Bundle, file), data);
        foreach (var (file, data) in MazeScene.Files()) yield return (Path.Combine("Assets", MazeScene.Bundle, file), data);
        foreach (var (file, data) in PropsScene.Files()) yield return (Path.Combine("Assets", PropsScene.Bundle, file), data);
        foreach (var (file, data) in Match3.Files()) yield return (Path.Combine("Assets", Match3.Bundle, file), data);
        foreach (var (file, data) in Match3.Levels()) yield return (Path.Combine("Assets", Match3.LevelBundle, file), data);
        foreach (var (file, data) in Match3.SoundFiles()) yield return (Path.Combine("Assets", Match3.SoundBundle, file), data);
    }
}
