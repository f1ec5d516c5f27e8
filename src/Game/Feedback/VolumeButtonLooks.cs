using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Feedback;

/// <summary>
/// Shows on the MUTE and LOW buttons which of them is in force: the one whose level the music has now is
/// lit (the gold face, a dark caption); with neither, both look as usual. It only reads the music's level,
/// so the buttons' own operations stay exactly as they are.
/// </summary>
public sealed class VolumeButtonLooks : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public sound? music;
    public ImageWidget? muteImage, lowImage;
    public TextLabel? muteCaption, lowCaption;
    public Sprite? normalFace, litFace;
    public Color normalCaption = Color.White;
    public Color litCaption = Color.FromHex("#3a2614");

    public bool MuteLit { get; private set; }
    public bool LowLit { get; private set; }

    public override void OnFrame()
    {
        if (music is null) return;
        MuteLit = music.volume == 0f;
        LowLit = music.volume == sound.LowVolume;
        Apply(muteImage, muteCaption, MuteLit);
        Apply(lowImage, lowCaption, LowLit);
    }

    private void Apply(ImageWidget? face, TextLabel? caption, bool lit)
    {
        var sprite = lit ? litFace : normalFace;
        if (face is not null && sprite is not null && !ReferenceEquals(face.Sprite, sprite)) face.Sprite = sprite;
        if (caption is not null) caption.Color = lit ? litCaption : normalCaption;
    }
}
