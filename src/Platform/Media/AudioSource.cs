using Showroom.Platform.Engine;

namespace Showroom.Platform.Media;

/// <summary>Volume and mute for the sound of a <see cref="VideoPlayer"/> on the same object whose output mode is <see cref="VideoAudioOutputMode.AudioSource"/>.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>0..1; values outside are clamped when applied.</summary>
    public float volume = 1f;

    /// <summary>Silences the sound whatever the volume.</summary>
    public bool mute;

    /// <summary>The volume that reaches the device: 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);
}
