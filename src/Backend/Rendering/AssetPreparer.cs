using Bowhold.Backend.Platform;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Backend.Rendering;

/// <summary>What a scene load prepares on the desktop: its sprites' rasters and its sounds' samples, both in the background.</summary>
public sealed class AssetPreparer(SpriteTextures textures, RaylibSoundDevice sound) : IAssetPreparer
{
    public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress) =>
        Task.WhenAll(textures.PrepareAsync(sprites, sounds, progress), sound.PrepareAsync(sounds));
}
