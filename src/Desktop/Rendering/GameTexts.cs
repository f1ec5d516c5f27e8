using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text;

namespace Bowhold.Desktop.Rendering;

/// <summary>
/// The characters the game's texts use: every string written in the code of the engine, the game, the window
/// backend and the desktop (the assemblies' string literals) and every text of the game's built-in data files. The fonts load
/// these, so no text of the game is drawn with a character the font was not given.
/// </summary>
public static class GameTexts
{
    private static readonly Lazy<IReadOnlySet<int>> Shared = new(Collect);

    /// <summary>The assemblies whose string literals reach the screen.</summary>
    public static IReadOnlyList<Assembly> Assemblies =>
        [typeof(Engine.Scenes.Scene).Assembly, typeof(Game.Battlefield.GameSetup).Assembly, typeof(Backend.Rendering.Renderer).Assembly, typeof(GameTexts).Assembly];

    /// <summary>Every code point of the game's texts.</summary>
    public static IReadOnlySet<int> CodePoints => Shared.Value;

    /// <summary>Every text: the string literals of <see cref="Assemblies"/> and the game's embedded data files.</summary>
    public static IEnumerable<string> All()
    {
        foreach (var asm in Assemblies)
        {
            foreach (var s in Literals(asm)) yield return s;
            foreach (var name in asm.GetManifestResourceNames())
            {
                if (!name.EndsWith(".json", StringComparison.Ordinal)) continue;
                using var stream = asm.GetManifestResourceStream(name)!;
                yield return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
            }
        }
    }

    /// <summary>The string literals compiled into an assembly (its user-string heap).</summary>
    public static unsafe IEnumerable<string> Literals(Assembly asm)
    {
        if (!asm.TryGetRawMetadata(out byte* blob, out int length)) return [];
        var reader = new MetadataReader(blob, length);
        var texts = new List<string>();
        if (reader.GetHeapSize(HeapIndex.UserString) <= 1) return texts;
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h))
        {
            string s = reader.GetUserString(h);
            if (IsText(s)) texts.Add(s);
        }
        return texts;
    }

    /// <summary>
    /// Lookup tables that generated code keeps as strings (the regular expressions' character classes) are
    /// not texts: they hold control characters, which no text of the game does.
    /// </summary>
    private static bool IsText(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t')) return false;
        return true;
    }

    private static HashSet<int> Collect()
    {
        var set = new HashSet<int>();
        foreach (var text in All())
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune)) set.Add(rune.Value);
        return set;
    }
}
