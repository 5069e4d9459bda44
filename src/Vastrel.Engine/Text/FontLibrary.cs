using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using HarfBuzzSharp;

namespace Vastrel.Engine.Text;

/// <summary>What a face is for; each role is filled by the first installed family of its list.</summary>
public enum FontRole
{
    /// <summary>Latin, Cyrillic, Greek, Vietnamese: Noto Sans, else DejaVu Sans.</summary>
    Latin,
    Thai,
    /// <summary>Hindi and other Devanagari text.</summary>
    Devanagari,
    Japanese,
    Korean,
    SimplifiedChinese,
    TraditionalChinese,
    /// <summary>Last resort for symbols the others lack (DejaVu Sans).</summary>
    Symbols,
}

/// <summary>
/// Finds the faces the engine draws text with. Order of search for each face: the game's own font
/// folder, then fontconfig (<c>fc-match</c>), then a scan of the usual font folders. Faces that are
/// not installed are reported in <see cref="MissingScripts"/>; text in those scripts still lays out,
/// with its glyphs counted as missing.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    const int RoleCount = (int)FontRole.Symbols + 1;

    static readonly string[][] RoleFamilies =
    [
        ["Noto Sans", "DejaVu Sans"],
        ["Noto Sans Thai"],
        ["Noto Sans Devanagari"],
        ["Noto Sans CJK JP", "Noto Sans JP"],
        ["Noto Sans CJK KR", "Noto Sans KR"],
        ["Noto Sans CJK SC", "Noto Sans SC"],
        ["Noto Sans CJK TC", "Noto Sans TC"],
        ["DejaVu Sans"],
    ];

    static readonly string?[] RoleLanguages = [null, "th", "hi", "ja", "ko", "zh-Hans", "zh-Hant", null];

    readonly FontFace?[] regular = new FontFace?[RoleCount];
    readonly FontFace?[] bold = new FontFace?[RoleCount];
    readonly List<FontFace> faces = new();
    readonly Dictionary<string, FontFile?> files = new(StringComparer.Ordinal);
    readonly Dictionary<(string, int), FontFace?> facesByLocation = new();
    readonly List<string> missing = new();
    readonly List<FaceDescription> extraFaces;
    readonly bool useSystemFonts;
    bool fontconfigAvailable;
    List<FaceDescription>? scanned;

    /// <param name="extraFontFolder">A folder of fonts the game ships; its faces win over the system's.</param>
    /// <param name="useSystemFonts">False to use only <paramref name="extraFontFolder"/>.</param>
    public FontLibrary(string? extraFontFolder = null, bool useSystemFonts = true)
        : this(extraFontFolder, useSystemFonts, useFontconfig: true)
    {
    }

    internal FontLibrary(string? extraFontFolder, bool useSystemFonts, bool useFontconfig)
    {
        ExtraFontFolder = extraFontFolder is null ? null : System.IO.Path.GetFullPath(extraFontFolder);
        this.useSystemFonts = useSystemFonts;
        fontconfigAvailable = useSystemFonts && useFontconfig;
        extraFaces = ExtraFontFolder is null ? new() : FontFileScanner.ScanFolders([ExtraFontFolder]);

        var queries = fontconfigAvailable ? StartFontconfigQueries() : null;
        for (int r = 0; r < RoleCount; r++)
        {
            regular[r] = Resolve(RoleFamilies[r], wantBold: false, queries, out var family);
            // Bold stays in the regular face's family: a bold from another design would clash.
            bold[r] = Resolve(family is null ? RoleFamilies[r] : [family], wantBold: true, queries, out _);
            var lang = RoleLanguages[r] is { } code ? new Language(code) : null;
            foreach (var f in new[] { regular[r], bold[r] })
                if (f is not null && f.ShapingLanguage is null && lang is not null) f.ShapingLanguage = lang;
        }
        if (queries is not null)
            foreach (var q in queries.Values) q.Dispose();

        if (regular[(int)FontRole.Latin] is null) missing.Add("Latin: install the package fonts-noto-core");
        if (regular[(int)FontRole.Thai] is null) missing.Add("Thai: install the package fonts-noto-core");
        if (regular[(int)FontRole.Devanagari] is null) missing.Add("Devanagari: install the package fonts-noto-core");
        if (regular[(int)FontRole.Japanese] is null && regular[(int)FontRole.Korean] is null &&
            regular[(int)FontRole.SimplifiedChinese] is null && regular[(int)FontRole.TraditionalChinese] is null)
            missing.Add("CJK: install fonts-noto-cjk");
    }

    public string? ExtraFontFolder { get; }

    /// <summary>Every distinct face the library opened.</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Scripts with no face installed, each with the package that brings one.</summary>
    public IReadOnlyList<string> MissingScripts => missing;

    /// <summary>The face for a role; asking for bold gives the regular face where no bold one is installed.</summary>
    public FontFace? GetFace(FontRole role, bool bold = false) =>
        bold ? this.bold[(int)role] ?? regular[(int)role] : regular[(int)role];

    FontFace? Resolve(string[] families, bool wantBold, Dictionary<string, FontconfigQuery>? queries, out string? found)
    {
        found = null;
        foreach (var family in families)
        {
            found = family;
            if (Best(extraFaces, family, wantBold) is { } own && Open(own) is { } ownFace) return ownFace;
            if (!useSystemFonts) continue;
            if (fontconfigAvailable && queries is not null)
            {
                // fontconfig knows every system folder, so its "no" is final and the slow scan is skipped.
                var pattern = Pattern(family, wantBold);
                if (TryStartQuery(queries, pattern) && queries.TryGetValue(pattern, out var q))
                {
                    if (q.Result(family, wantBold) is { } fc && Open(fc) is { } fcFace) return fcFace;
                    if (q.Answered) continue;
                    // A fontconfig that fails or hangs once is not asked again.
                    fontconfigAvailable = false;
                }
            }
            scanned ??= FontFileScanner.ScanFolders(SystemFolders());
            if (Best(scanned, family, wantBold) is { } sys && Open(sys) is { } sysFace) return sysFace;
        }
        found = null;
        return null;
    }

    FontFace? Open(FaceDescription d)
    {
        if (facesByLocation.TryGetValue((d.Path, d.Index), out var known)) return known;
        if (!files.TryGetValue(d.Path, out var file))
            files[d.Path] = file = FontFile.TryOpen(d.Path);
        var face = file is null ? null
            : FontFace.TryCreate(faces.Count + 1, file, d.Index, d.Family, d.Style, d.Weight >= 600);
        if (face is not null) faces.Add(face);
        facesByLocation[(d.Path, d.Index)] = face;
        return face;
    }

    /// <summary>The upright, normal-width face of a family closest to regular (400) or bold (700).</summary>
    static FaceDescription? Best(List<FaceDescription> list, string family, bool wantBold)
    {
        FaceDescription? best = null;
        int bestScore = int.MaxValue;
        foreach (var d in list)
        {
            bool named = d.Family.Equals(family, StringComparison.OrdinalIgnoreCase) ||
                         (d.TypographicFamily.Equals(family, StringComparison.OrdinalIgnoreCase) && d.WidthClass == 5);
            if (!named || d.Italic) continue;
            // stb_truetype draws only a variable font's default instance, which is not a bold one.
            if (wantBold && (d.Weight < 600 || d.Variable)) continue;
            if (!wantBold && d.Weight >= 600 && !d.Variable) continue;
            int score = Math.Abs(d.Weight - (wantBold ? 700 : 400)) + (d.Variable ? 1 : 0);
            if (score < bestScore) { best = d; bestScore = score; }
        }
        return best;
    }

    static IEnumerable<string> SystemFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) yield break;
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        yield return System.IO.Path.Combine(string.IsNullOrEmpty(dataHome) ? System.IO.Path.Combine(home, ".local", "share") : dataHome, "fonts");
        yield return System.IO.Path.Combine(home, ".fonts");
    }

    static string Pattern(string family, bool wantBold)
    {
        // Characters with a meaning in fontconfig patterns are escaped so a family is taken literally.
        var escaped = family.Replace("\\", "\\\\").Replace("-", "\\-").Replace(":", "\\:").Replace(",", "\\,");
        return escaped + (wantBold ? ":weight=200" : ":weight=80") + ":slant=0:width=100";
    }

    Dictionary<string, FontconfigQuery> StartFontconfigQueries()
    {
        // The first choice of every role is asked at once: each fc-match costs a few milliseconds,
        // mostly process start. Second choices are asked only when a first one is missing.
        var queries = new Dictionary<string, FontconfigQuery>(StringComparer.Ordinal);
        foreach (var families in RoleFamilies)
            foreach (var b in (ReadOnlySpan<bool>)[false, true])
                if (!TryStartQuery(queries, Pattern(families[0], b)))
                    return queries;
        return queries;
    }

    bool TryStartQuery(Dictionary<string, FontconfigQuery> queries, string pattern)
    {
        if (queries.ContainsKey(pattern)) return true;
        if (FontconfigQuery.Start(pattern) is not { } q)
        {
            fontconfigAvailable = false;
            return false;
        }
        queries[pattern] = q;
        return true;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Release();
        faces.Clear();
        foreach (var f in files.Values) f?.Dispose();
        files.Clear();
    }

    /// <summary>One running <c>fc-match</c>; arguments go through the argument list, never a shell.</summary>
    sealed class FontconfigQuery : IDisposable
    {
        const string Format = "%{file}\\t%{index}\\t%{family}\\t%{slant}\\t%{weight}\\n";

        /// <summary>Time fc-match gets from its start; it may rebuild its cache on a first run.</summary>
        static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

        readonly Process process;
        readonly Task<string> output;
        readonly DateTime deadline = DateTime.UtcNow + Patience;

        FontconfigQuery(Process process)
        {
            this.process = process;
            output = process.StandardOutput.ReadToEndAsync();
        }

        public static FontconfigQuery? Start(string pattern)
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(Format);
            psi.ArgumentList.Add(pattern);
            try
            {
                var p = Process.Start(psi);
                if (p is null) return null;
                p.StandardInput.Close();
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginErrorReadLine();
                return new FontconfigQuery(p);
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                return null;
            }
        }

        /// <summary>Whether fc-match printed a match at all (false when it failed or hung).</summary>
        public bool Answered { get; private set; }

        /// <summary>The matched face when fontconfig found the family itself, not a substitute.</summary>
        public FaceDescription? Result(string family, bool wantBold)
        {
            string text;
            try
            {
                var left = deadline - DateTime.UtcNow;
                if (!output.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero)) return null;
                text = output.Result;
                process.WaitForExit(1000);
            }
            catch (AggregateException) { return null; }

            var line = text.Split('\n', 2)[0];
            Answered = line.Contains('\t');
            var parts = line.Split('\t');
            if (parts.Length < 5 || parts[0].Length == 0 || !File.Exists(parts[0])) return null;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return null;
            bool named = parts[2].Split(',').Any(n => n.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            if (!named || parts[3].Trim() != "0") return null;
            // A variable font shows its weight as a range "[min max]".
            bool variable = parts[4].StartsWith('[');
            int weight = variable ? 80 : int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 80;
            if (wantBold && (variable || weight < 180)) return null;
            if (!wantBold && weight >= 180) return null;
            // fontconfig weight 80 is OpenType 400, 200 is 700.
            return new FaceDescription(parts[0], index, family, family, wantBold ? "Bold" : "Regular",
                wantBold ? 700 : 400, 5, false, variable);
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
