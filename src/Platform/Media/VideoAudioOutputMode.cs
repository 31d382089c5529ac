namespace Showroom.Platform.Media;

/// <summary>How a <see cref="VideoPlayer"/> plays its sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound; the audio track is not even decoded.</summary>
    None,

    /// <summary>Straight to the sound device, at the volume set per track (<see cref="VideoPlayer.SetDirectAudioVolume"/>).</summary>
    Direct,

    /// <summary>At the volume and mute of the <see cref="AudioSource"/> on the player's object.</summary>
    AudioSource,
}
