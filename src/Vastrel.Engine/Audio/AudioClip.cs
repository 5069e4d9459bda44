/*
 * Pairs a backend sound handle with its name; Length asks the handle, and nothing here disposes
 * it.
 */
namespace Vastrel.Engine.Audio;

/// <summary>A named, loaded sound.</summary>
public sealed class AudioClip(string name, IAudioClipHandle handle, bool streamed)
{
    public string Name { get; } = name;
    public IAudioClipHandle Handle { get; } = handle;
    public bool Streamed { get; } = streamed;
    public float Length => Handle.Length;
}
