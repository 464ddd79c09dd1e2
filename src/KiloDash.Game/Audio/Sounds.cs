using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>One authored sound entry of the <see cref="SoundController"/>.</summary>
public sealed class Sounds
{
    public SoundName name;

    /// <summary>Volume given to the entry's source, 0 to 1.</summary>
    public float volume = 1f;

    public AudioClip? clip;

    /// <summary>Created for the entry when the controller is created.</summary>
    public AudioSource? audio;
}
