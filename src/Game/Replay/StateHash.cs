using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Replay;

/// <summary>
/// A fingerprint of the game state, taken after the frame in which a day ended. It is the first 16
/// hexadecimal digits (lower case) of the SHA-256 of this canonical text in UTF-8, one item a line,
/// each line ended by '\n':
/// <code>
/// bowhold-state 1
/// frame=&lt;frames run since start-up&gt;
/// &lt;key&gt;=&lt;value&gt;          the 47 saved values, in the order the game reads them
/// currentHealth=&lt;value&gt;
/// enemies=&lt;entries in GameManagager.enemies&gt;
/// &lt;kind&gt;:&lt;health&gt;       one line per entry, in list order ("missing" for a destroyed or empty entry)
/// </code>
/// Integers are written in decimal, floats in their shortest round-trip form (invariant culture), and a
/// saved key that is absent as "-". A kind is the enemy's catalogue asset name.
/// </summary>
public static class StateHash
{
    public static string Compute(GameManagager gm, SettingsStore store, long frame) => Digest(CanonicalText(gm, store, frame));

    public static string Digest(string canonical)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(canonical), hash);
        return Convert.ToHexStringLower(hash[..8]);
    }

    public static string CanonicalText(GameManagager gm, SettingsStore store, long frame)
    {
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(store);
        var sb = new StringBuilder(2048);
        sb.Append("bowhold-state 1\n");
        sb.Append("frame=").Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var key in GameManagager.ProgressKeys)
            sb.Append(key).Append('=').Append(SavedValue(store, key)).Append('\n');
        sb.Append("currentHealth=").Append(Float(gm.currentHealth)).Append('\n');
        sb.Append("enemies=").Append(gm.enemies.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var o in gm.enemies)
        {
            if (SceneObject.IsMissing(o) || o!.GetComponent<enemyScrpit>() is not { } e)
            {
                sb.Append("missing\n");
                continue;
            }
            sb.Append(e.enemyType?.AssetName ?? o.Name).Append(':').Append(Float(e.health)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A saved value as text: the store keeps each key as an integer or a float, never both.</summary>
    private static string SavedValue(SettingsStore store, string key)
    {
        if (!store.HasKey(key)) return "-";
        int a = store.GetInt(key, int.MinValue), b = store.GetInt(key, int.MaxValue);
        if (a == b) return a.ToString(CultureInfo.InvariantCulture);
        return Float(store.GetFloat(key));
    }

    private static string Float(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
