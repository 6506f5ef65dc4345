using System.Diagnostics;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>A font file and, for a collection (.ttc), the face inside it.</summary>
internal readonly record struct FontFace(string Path, int Index);

/// <summary>
/// Finds system fonts: through fontconfig (fc-match, fc-list) where it is installed, else in the
/// usual font folders of Windows and macOS. Latin text wants a sans-serif such as DejaVu Sans;
/// Chinese wants a CJK face (Noto Sans CJK, WenQuanYi, Droid Sans Fallback, Microsoft YaHei ...).
/// </summary>
internal static class FontLocator
{
    static readonly string[] s_latinFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    static readonly string[] s_cjkFallbacks =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
    };

    public static FontFace? FindLatin()
    {
        var line = Run("fc-match", "-f", "%{file}|%{index}", "sans-serif:lang=en:style=Regular");
        var face = Parse(line);
        if (face != null && IsLoadable(face.Value.Path)) return face;
        foreach (var p in s_latinFallbacks)
            if (File.Exists(p)) return new FontFace(p, 0);
        return null;
    }

    public static FontFace? FindCjk()
    {
        // Only faces that really cover Chinese: fc-match alone falls back to any font at all.
        var listed = Run("fc-list", "-f", "%{file}|%{index}|%{family}|%{style}\n", ":lang=zh-cn");
        var candidates = new List<(FontFace face, int score)>();
        if (listed != null)
            foreach (var line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('|');
                if (parts.Length < 2 || !IsLoadable(parts[0])) continue;
                int.TryParse(parts[1], out int index);
                string family = parts.Length > 2 ? parts[2] : "", style = parts.Length > 3 ? parts[3] : "";
                int score = 0;
                if (family.Contains("Sans", StringComparison.OrdinalIgnoreCase) || family.Contains("Hei", StringComparison.OrdinalIgnoreCase)) score += 4;
                if (family.Contains(" SC", StringComparison.Ordinal) || family.Contains("CN", StringComparison.Ordinal)) score += 2;
                if (style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || style.Contains("Book", StringComparison.OrdinalIgnoreCase)) score += 2;
                if (family.Contains("Mono", StringComparison.OrdinalIgnoreCase)) score -= 3;
                candidates.Add((new FontFace(parts[0], index), score));
            }
        if (candidates.Count > 0)
        {
            var matched = Parse(Run("fc-match", "-f", "%{file}|%{index}", "sans-serif:lang=zh-cn"));
            if (matched != null && candidates.Exists(c => c.face == matched.Value)) return matched;
            candidates.Sort((a, b) => b.score.CompareTo(a.score));
            return candidates[0].face;
        }
        foreach (var p in s_cjkFallbacks)
            if (File.Exists(p)) return new FontFace(p, 0);
        return null;
    }

    // stb_truetype reads TrueType and CFF outlines; bitmap-only and Type 1 fonts are of no use.
    static bool IsLoadable(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                              || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase));

    static FontFace? Parse(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        var parts = line.Trim().Split('|');
        int.TryParse(parts.Length > 1 ? parts[1] : "0", out int index);
        return new FontFace(parts[0], index);
    }

    /// <summary>Runs a fontconfig tool and returns what it printed, or null when it is missing or fails.</summary>
    static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outputTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch { /* already gone */ }
                return null;
            }
            return p.ExitCode == 0 ? outputTask.Result : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
