using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace App;

/// <summary>What the command line asked for.</summary>
/// <param name="Frames">Frames to run before stopping; null for the default (600 headless, until closed in a window).</param>
/// <param name="DataFolder">The packaged data folder to run from instead of the repository's content/, as a full path.</param>
public sealed record AppOptions(bool Headless, int? Frames, string? DataFolder);

/// <summary>
/// The App's options. A word the App does not know, or a value it cannot use, stops it with the reason
/// and exit code 2 before anything starts: a mistyped "--frmaes 50" must not quietly run the default.
/// </summary>
public static class AppCommandLine
{
    public const int UsageError = 2;

    /// <summary>
    /// Reads <paramref name="args"/>. Gives the options to run with, or an exit code when the App should
    /// stop at once (0 after printing the usage for --help, <see cref="UsageError"/> after a bad line).
    /// </summary>
    public static (AppOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the frame loop without a window (and without drawing).",
        };
        var frames = new Option<int>("--frames")
        {
            Description = "Stop after N frames (headless: 600 when not given; in a window: run until it is closed).",
            HelpName = "N",
        };
        frames.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                return n;
            }
            r.AddError($"--frames needs a whole count of 0 or more, not \"{text}\"");
            return 0;
        };
        var content = new Option<string>("--content")
        {
            Description = "Run the scripts and data of DIR, a copy of content/ (cp -r content DIR), as loose files.",
            HelpName = "DIR",
        };
        var package = new Option<string>("--package")
        {
            Description = "Run from DIR, a package built by `dotnet run --project tools/BundleTool -- content DIR` (bundles).",
            HelpName = "DIR",
        };

        var root = new RootCommand("The game client shell: boots the game of a data folder (by default the repository's content/). "
            + "In the window, Escape quits.")
        {
            headless,
            frames,
            content,
            package,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(content) is not null && r.GetResult(package) is not null)
            {
                r.AddError("--content and --package both name the data folder: give one of them");
            }
        });

        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
            {
                error.WriteLine("[App] " + e.Message);
            }
            error.WriteLine("[App] run with --help for the options");
            return (null, UsageError);
        }
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }
        if (result.Action is not null)
        {
            // --version and any other built-in action: let it print, then stop.
            return (null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        string? folder = null;
        if (result.GetValue(content) is { } c)
        {
            folder = CheckDataFolder(c, "--content", "make one from the sample with `cp -r content " + c + "`", error);
        }
        else if (result.GetValue(package) is { } p)
        {
            folder = CheckDataFolder(p, "--package", "build it with `dotnet run --project tools/BundleTool -- content " + p + "`", error);
        }
        if (folder is null && (result.GetResult(content) ?? result.GetResult(package)) is not null)
        {
            error.WriteLine("[App] run with --help for the options");
            return (null, UsageError);
        }
        int? frameCount = result.GetResult(frames) is null ? null : result.GetValue(frames);
        return (new AppOptions(result.GetValue(headless), frameCount, folder), 0);
    }

    static string? CheckDataFolder(string dir, string option, string hint, TextWriter error)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"[App] {option} \"{dir}\" is not a usable path: {e.Message}");
            return null;
        }
        if (!Directory.Exists(full))
        {
            error.WriteLine($"[App] {option}: no folder {full}; {hint}");
            return null;
        }
        if (!File.Exists(Path.Combine(full, "app.txt")))
        {
            error.WriteLine($"[App] {option}: {full} holds no app.txt; {hint}");
            return null;
        }
        return full;
    }
}
