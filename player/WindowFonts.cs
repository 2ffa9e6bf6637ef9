using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Tebrin.Platform;

namespace Tebrin.Player;

/// <summary>
/// The TrueType font labels are drawn with, loaded once per integer size. Raylib's built-in font
/// lacks ğ ı İ ş Ğ Ş, so it is only the fallback.
/// </summary>
internal sealed class WindowFonts : IDisposable
{
    /// <summary>Environment setting with the path of the font file; overrides the fontconfig look-up.</summary>
    public const string PathSetting = "TEBRIN_FONT";

    private const string Family = "DejaVu Sans";
    private const string Fallback = "labels use the built-in font, which lacks ğ ı İ ş";

    // Raylib loads only the glyphs asked for, and only as many as the count says.
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x100 - 0xA0),
        0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026,
    ];

    // fontconfig answers at once; one that hangs must not hold the window back.
    private static readonly TimeSpan LookUpBound = TimeSpan.FromSeconds(5);

    private readonly Dictionary<int, Font> loaded = [];

    // Fonts dropped after a failed load; the current frame's draw batch may still use them.
    private readonly List<Font> retired = [];
    private string? path;

    private WindowFonts(string? path) => this.path = path;

    /// <summary>Starts looking for the font file, off the calling thread; <see cref="Find"/> takes the answer.</summary>
    public static Task<FontFile> StartLookUp() => Task.Run(() => new FontFile(Locate(out var problem), problem));

    /// <summary>The fonts of a look-up; without a file, warns once and keeps to the built-in font.</summary>
    public static WindowFonts Find(Task<FontFile> lookUp)
    {
        // Bounded: the look-up gives up on fontconfig after its own time limit.
        var (path, problem) = lookUp.GetAwaiter().GetResult();
        if (path is null)
        {
            Log.Warning($"font: {problem}; {Fallback}");
        }
        return new WindowFonts(path);
    }

    /// <summary>The font for that size and the spacing between its letters.</summary>
    public (Font Font, float Spacing) For(int size)
    {
        if (path is not null && !loaded.ContainsKey(size))
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            // A file Raylib cannot read gives its built-in font back.
            if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Warning($"font: Raylib could not load '{path}'; {Fallback}");
                path = null;
                // One run draws with one font: sizes loaded before fall back too.
                retired.AddRange(loaded.Values);
                loaded.Clear();
            }
            else
            {
                loaded.Add(size, font);
            }
        }
        return loaded.TryGetValue(size, out var face)
            ? (face, 0f)
            : (Raylib.GetFontDefault(), Math.Max(size / 10, 1));
    }

    public void Dispose()
    {
        foreach (var font in loaded.Values.Concat(retired))
        {
            Raylib.UnloadFont(font);
        }
        loaded.Clear();
        retired.Clear();
    }

    private static string? Locate(out string problem)
    {
        var setting = Environment.GetEnvironmentVariable(PathSetting);
        if (!string.IsNullOrEmpty(setting))
        {
            problem = $"{PathSetting} names '{setting}', which does not exist";
            return File.Exists(setting) ? setting : null;
        }

        var lookUp = new ProcessStartInfo("fc-match")
        {
            ArgumentList = { "-f", "%{family[0]}\n%{file}", Family },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var answer = new StringBuilder();
        // Not disposed: the end of the output can still arrive after a kill.
        var ended = new ManualResetEventSlim();
        int exitCode;
        try
        {
            // Its own complaints go straight to our standard error.
            using var process = new Process { StartInfo = lookUp };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    ended.Set();
                }
                else
                {
                    answer.Append(e.Data).Append('\n');
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            if (!process.WaitForExit(LookUpBound) || !ended.Wait(Remaining(clock)))
            {
                process.Kill(entireProcessTree: true);
                problem = $"fontconfig's fc-match gave no answer within {LookUpBound.TotalSeconds} s; set {PathSetting} to a TrueType font that covers Turkish";
                return null;
            }
            exitCode = process.ExitCode;
        }
        catch (Win32Exception e)
        {
            problem = $"fontconfig's fc-match could not be run ({e.Message}); install fontconfig and {Family}, or set {PathSetting}";
            return null;
        }
        if (exitCode != 0)
        {
            problem = $"fc-match failed with exit code {exitCode}";
            return null;
        }

        var lines = answer.ToString().Split('\n');
        var family = lines[0].Trim();
        var file = lines.Length > 1 ? lines[1].Trim() : string.Empty;
        // fontconfig always answers with some font; only the family we asked for is known to cover Turkish.
        if (!string.Equals(family, Family, StringComparison.Ordinal) || !File.Exists(file))
        {
            problem = $"fontconfig has no {Family} (it offers '{family}'); install it (Debian: fonts-dejavu-core) or set {PathSetting} to a TrueType font that covers Turkish";
            return null;
        }
        problem = string.Empty;
        return file;
    }

    private static TimeSpan Remaining(Stopwatch clock) =>
        clock.Elapsed < LookUpBound ? LookUpBound - clock.Elapsed : TimeSpan.Zero;
}

/// <summary>The font file found, or nothing and why.</summary>
internal readonly record struct FontFile(string? Path, string Problem);
