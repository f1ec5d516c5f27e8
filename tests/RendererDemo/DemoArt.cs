/*
 * Holds the demo's sprites as inline SVG, each with a name, a world size and a pivot, where (0, 0)
 * is the bottom left and (1, 1) the top right. Every viewBox with art has the same aspect ratio as
 * its sprite's size, so nothing is distorted. DemoSetup places the sprites in its scenes and hands
 * the Field and Loading collections to the scene definitions as the art each scene needs.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;

namespace Bowhold.RendererDemo;

/// <summary>The demo's sprites, drawn inline. The "F" shows at a glance whether a sprite is upright, mirrored or turned.</summary>
internal static class DemoArt
{
    /// <summary>
    /// A constant, so the static sprite initialisers below can use it whatever their order.
    /// </summary>
    private const string Ns = "xmlns='http://www.w3.org/2000/svg'";

    /// <summary>
    /// The shape has no symmetry: a flip in x moves the red dot from 82 to 18, and a flip in y from
    /// 118 to 22, so each can be told from the other.
    /// </summary>
    private static string Glyph(string fill) => $"""
        <svg {Ns} viewBox='0 0 100 140'>
          <rect x='3' y='3' width='94' height='134' rx='12' fill='#f4efe1' stroke='#3d405b' stroke-width='5'/>
          <rect x='22' y='14' width='20' height='112' fill='{fill}'/>
          <rect x='22' y='14' width='60' height='20' fill='{fill}'/>
          <rect x='22' y='62' width='44' height='18' fill='{fill}'/>
          <circle cx='82' cy='118' r='9' fill='#e63946'/>
        </svg>
        """;

    /// <summary>
    /// The pivot at the foot lets a letter stand on the ground line when placed at that height.
    /// </summary>
    public static readonly Sprite Letter = new("demo_letter", 1f, 1.4f, new Vector2(0.5f, 0f), Glyph("#264653"));
    public static readonly Sprite LetterCentred = new("demo_letter_centred", 1f, 1.4f, new Vector2(0.5f, 0.5f), Glyph("#2a9d8f"));

    public static readonly Sprite Sky = new("demo_sky", 18f, 10f, new Vector2(0.5f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 180 100' preserveAspectRatio='none'>
          <defs><linearGradient id='g' x1='0' y1='0' x2='0' y2='1'>
            <stop offset='0' stop-color='#5aa9e6'/><stop offset='1' stop-color='#cfe8ff'/>
          </linearGradient></defs>
          <rect width='180' height='100' fill='url(#g)'/>
          <circle cx='150' cy='20' r='10' fill='#ffe066'/>
        </svg>
        """);

    /// <summary>
    /// The pivot is on the top edge, so placed at y = -3 the ground reaches down to -5.2.
    /// </summary>
    public static readonly Sprite Ground = new("demo_ground", 20f, 2.2f, new Vector2(0.5f, 1f), $"""
        <svg {Ns} viewBox='0 0 200 22' preserveAspectRatio='none'>
          <rect width='200' height='22' fill='#6a994e'/>
          <rect width='200' height='3' fill='#386641'/>
        </svg>
        """);

    /// <summary>
    /// The arms cross at (25, 25), exactly the pivot, so the cross marks the point where it is
    /// placed.
    /// </summary>
    public static readonly Sprite Marker = new("demo_marker", 0.5f, 0.5f, new Vector2(0.5f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 50 50'>
          <rect x='23' y='0' width='4' height='50' fill='#d00000'/>
          <rect x='0' y='23' width='50' height='4' fill='#d00000'/>
        </svg>
        """);

    /// <summary>
    /// Pivots at the bottom left corner, the foot of the pole, away from the middle of the art.
    /// </summary>
    public static readonly Sprite Flag = new("demo_flag", 1f, 1.5f, new Vector2(0f, 0f), $"""
        <svg {Ns} viewBox='0 0 100 150'>
          <rect x='0' y='0' width='8' height='150' fill='#5c4033'/>
          <polygon points='8,4 96,30 8,58' fill='#f77f00'/>
        </svg>
        """);

    /// <summary>
    /// Pivots at the root, so a blade turns about the hub. SVG y runs downwards: the sail ends at
    /// 130 of 200, which leaves 0.7 world units of bare spar at the root.
    /// </summary>
    public static readonly Sprite Blade = new("demo_blade", 0.35f, 2f, new Vector2(0.5f, 0f), $"""
        <svg {Ns} viewBox='0 0 35 200'>
          <rect x='14' y='0' width='7' height='200' fill='#6c584c'/>
          <rect x='0' y='10' width='35' height='120' rx='6' fill='#fefae0' stroke='#6c584c' stroke-width='3'/>
        </svg>
        """);

    public static readonly Sprite Hub = new("demo_hub", 0.45f, 0.45f, new Vector2(0.5f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 45 45'><circle cx='22.5' cy='22.5' r='20' fill='#6c584c'/></svg>
        """);

    private static Sprite Star(string name, string fill) => new(name, 0.32f, 0.32f, new Vector2(0.5f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 100 100'>
          <polygon points='50,4 61,38 97,38 68,60 79,95 50,74 21,95 32,60 3,38 39,38' fill='{fill}' stroke='#ffffff' stroke-width='4'/>
        </svg>
        """);

    /// <summary>
    /// The field picks from these by index modulo 3, so it needs at least three entries.
    /// </summary>
    public static readonly Sprite[] Stars = [Star("demo_star_gold", "#ffb703"), Star("demo_star_pink", "#ff70a6"), Star("demo_star_teal", "#06d6a0")];

    /// <summary>
    /// The pivot on the left edge keeps that end still when the bar is scaled in x.
    /// </summary>
    public static readonly Sprite BarBack = new("demo_bar_back", 6f, 0.4f, new Vector2(0f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 600 40' preserveAspectRatio='none'><rect width='600' height='40' rx='20' fill='#2b2d42'/></svg>
        """);

    /// <summary>
    /// Same size and pivot as the back, so at scale 0.5 it covers the left 3 of 6 units and at 1
    /// the whole.
    /// </summary>
    public static readonly Sprite BarFill = new("demo_bar_fill", 6f, 0.4f, new Vector2(0f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 600 40' preserveAspectRatio='none'><rect width='600' height='40' rx='20' fill='#ffb703'/></svg>
        """);

    /// <summary>A UI icon: its world size is its reference pixel size ÷ 100.</summary>
    public static readonly Sprite Shield = new("demo_shield", 1.28f, 1.28f, new Vector2(0.5f, 0.5f), $"""
        <svg {Ns} viewBox='0 0 128 128'>
          <path d='M64 6 L116 24 L112 70 Q104 104 64 122 Q24 104 16 70 L12 24 Z' fill='#457b9d' stroke='#f1faee' stroke-width='6'/>
          <path d='M64 30 L64 100 M36 56 L92 56' stroke='#f1faee' stroke-width='10'/>
        </svg>
        """);

    /// <summary>Art that cannot be read and art that is missing: both must show as placeholders and name themselves in the log.</summary>
    public static readonly Sprite Broken = new("demo_broken", 1f, 1f, new Vector2(0.5f, 0.5f), "<svg oops");
    /// <summary>
    /// Given no SVG at all, unlike Broken, whose text fails to parse.
    /// </summary>
    public static readonly Sprite Missing = new("demo_missing", 1f, 1f, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// A sprite newly placed in the field scene belongs in this list too. The two faulty ones are
    /// included so that their placeholders get exercised.
    /// </summary>
    public static IReadOnlyCollection<Sprite> Field =>
        [Letter, LetterCentred, Sky, Ground, Marker, Flag, Blade, Hub, .. Stars, Shield, Broken, Missing];

    /// <summary>
    /// The first star is the loading scene's spinner and is also part of Field.
    /// </summary>
    public static IReadOnlyCollection<Sprite> Loading => [BarBack, BarFill, Stars[0]];
}
