using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Game;

namespace Bench;

/// <summary>
/// Reading one 9 × 9 match-3 level file (81 tiles of three kinds, three goals, colours and a booster map)
/// into its records with the shell's record reader, against parsing the same text into a JSON document
/// only: what the allow-list, the bounds and the reflective walk cost over the parse itself.
/// </summary>
[MemoryDiagnoser]
public class Match3ReaderBench
{
    string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        const string ns = "Quillbrook.Game.Common.";
        var tiles = new StringBuilder();
        for (int i = 0; i < 81; i++)
        {
            if (i > 0) tiles.Append(',');
            tiles.Append((i % 9) switch
            {
                0 => $$"""{ "$type": "{{ns}}BoosterTile, Assembly-CSharp", "type": "Dynamite", "blockerType": "None" }""",
                4 => $$"""{ "$type": "{{ns}}LevelTile, Assembly-CSharp", "blockerType": "Ice" }""",
                _ => $$"""{ "$type": "{{ns}}BlockTile, Assembly-CSharp", "type": "RandomBlock", "blockerType": "None" }""",
            });
        }
        _text = $$"""
            { "id": 12, "width": 9, "height": 9, "tiles": [{{tiles}}], "limitType": "Moves", "limit": 25, "penalty": 1,
              "goals": [ { "$type": "{{ns}}ReachScoreGoal, Assembly-CSharp", "score": 3000 },
                         { "$type": "{{ns}}CollectBlockGoal, Assembly-CSharp", "blockType": "Block2", "amount": 20 },
                         { "$type": "{{ns}}CollectBlockerGoal, Assembly-CSharp", "blockerType": "Ice", "amount": 9 } ],
              "availableColors": ["ColorBlock1", "ColorBlock2", "ColorBlock3", "ColorBlock4"],
              "score1": 1000, "score2": 2000, "score3": 3000, "awardBoostersWithRemainingMoves": true,
              "awardedBoosterType": "HorizontalBomb", "collectableChance": 10,
              "availableBoosters": { "HorizontalBomb": true, "VerticalBomb": true, "Dynamite": false, "ColorBomb": true } }
            """;
        if (FileUtils.Serializer.Read<Level>(_text, out string reason) is not { tiles.Count: 81 }) throw new InvalidOperationException(reason);
    }

    [Benchmark(Baseline = true)]
    public int ParseOnly()
    {
        using var doc = JsonDocument.Parse(_text);
        return doc.RootElement.GetProperty("tiles").GetArrayLength();
    }

    [Benchmark]
    public int RecordReader() => FileUtils.Serializer.Read<Level>(_text, out _)!.tiles.Count;
}
