using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;

namespace Bowhold.Game.Content;

/// <summary>
/// The game's sprites: SVG files embedded in the assembly, 100 SVG pixels to a world unit, with
/// pivots from sprites.json. Rig part sprites get their pivots from the rigs.
/// </summary>
public sealed partial class ArtLibrary
{
    public const float PixelsPerUnit = 100f;

    /// <summary>The game's emblem (the loading screen's shield): the window's and the packages' icon are drawn from it.</summary>
    public const string EmblemSprite = "ui_logo_shield";

    private readonly Dictionary<string, string> _svg = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _pivots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _rigJson = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly HashSet<string> _reportedMissing = [];

    private static readonly Lazy<ArtLibrary> Shared = new(() => new ArtLibrary(null));

    /// <summary>The library read from the game assembly (sprites are shared by every scene).</summary>
    public static ArtLibrary Default => Shared.Value;

    public ArtLibrary(Log? log)
    {
        _log = log;
        var asm = typeof(ArtLibrary).Assembly;
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("art/", StringComparison.Ordinal)) continue;
            var text = ReadResource(asm, name);
            var file = name["art/".Length..];
            if (file.EndsWith(".svg", StringComparison.Ordinal))
                _svg[Path.GetFileNameWithoutExtension(file)] = text;
            else if (file == "sprites.json")
                ReadPivots(text);
            else if (file.StartsWith("rigs/", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal))
                _rigJson[Path.GetFileNameWithoutExtension(file)] = text;
        }
    }

    public IReadOnlyCollection<string> SpriteNames => _svg.Keys;
    public IReadOnlyDictionary<string, string> RigSources => _rigJson;

    public bool Has(string name) => _svg.ContainsKey(name);

    /// <summary>The sprite of that name; a missing one gives a placeholder and one log line.</summary>
    public Sprite Get(string name) => Get(name, null);

    /// <summary>The sprite with an explicit pivot (rig parts carry theirs in the rig).</summary>
    public Sprite Get(string name, Vector2? pivot)
    {
        string key = pivot is { } p ? $"{name}@{p.X.ToString(CultureInfo.InvariantCulture)},{p.Y.ToString(CultureInfo.InvariantCulture)}" : name;
        lock (_sprites)
        {
            if (_sprites.TryGetValue(key, out var s)) return s;
            s = Create(name, pivot);
            _sprites[key] = s;
            return s;
        }
    }

    /// <summary>Every sprite handed out so far plus every library sprite at its default pivot, for preparing textures.</summary>
    public IReadOnlyCollection<Sprite> AllSprites()
    {
        foreach (var name in _svg.Keys) Get(name);
        lock (_sprites) return [.. _sprites.Values];
    }

    private Sprite Create(string name, Vector2? pivot)
    {
        if (!_svg.TryGetValue(name, out var svg))
        {
            lock (_reportedMissing)
                if (_reportedMissing.Add(name)) _log?.Error($"art: no sprite named '{name}'; drawing a placeholder");
            return new Sprite(name, 0.5f, 0.5f, new Vector2(0.5f, 0.5f), PlaceholderSvg);
        }
        var (w, h) = ReadSize(name, svg);
        var pv = pivot ?? (_pivots.TryGetValue(name, out var p) ? p : new Vector2(0.5f, 0.5f));
        return new Sprite(name, w / PixelsPerUnit, h / PixelsPerUnit, pv, svg);
    }

    private const string PlaceholderSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='50' height='50' viewBox='0 0 50 50'><rect x='2' y='2' width='46' height='46' fill='none' stroke='#ff00ff' stroke-width='4'/></svg>";

    [GeneratedRegex("<svg[^>]*?\\swidth\\s*=\\s*[\"']([0-9.]+)(px)?[\"'][^>]*?>", RegexOptions.Singleline)]
    private static partial Regex WidthAttr();

    [GeneratedRegex("<svg[^>]*?\\sheight\\s*=\\s*[\"']([0-9.]+)(px)?[\"'][^>]*?>", RegexOptions.Singleline)]
    private static partial Regex HeightAttr();

    [GeneratedRegex("<svg[^>]*?\\sviewBox\\s*=\\s*[\"']\\s*[-0-9.]+[\\s,]+[-0-9.]+[\\s,]+([0-9.]+)[\\s,]+([0-9.]+)\\s*[\"']", RegexOptions.Singleline)]
    private static partial Regex ViewBoxAttr();

    /// <summary>Size in SVG pixels from the root's width/height, or its viewBox.</summary>
    public static (float Width, float Height) ReadSize(string name, string svg)
    {
        var w = WidthAttr().Match(svg);
        var h = HeightAttr().Match(svg);
        if (w.Success && h.Success)
            return (float.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture));
        var vb = ViewBoxAttr().Match(svg);
        if (vb.Success)
            return (float.Parse(vb.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(vb.Groups[2].Value, CultureInfo.InvariantCulture));
        throw new FormatException($"art: sprite '{name}' has neither width/height nor a viewBox on its <svg> root");
    }

    private void ReadPivots(string json)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            float px = prop.Value.TryGetProperty("pivotX", out var x) ? x.GetSingle() : 0.5f;
            float py = prop.Value.TryGetProperty("pivotY", out var y) ? y.GetSingle() : 0.5f;
            _pivots[prop.Name] = new Vector2(px, py);
        }
    }

    private static string ReadResource(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
