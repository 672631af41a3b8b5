using Tessaron;

namespace GumLab.Game.Tests.TestKit;

/// <summary>The main system's sound player in tests: records every request and answers with <see cref="Result"/>.</summary>
internal sealed class SoundRequestRecorder : Behaviour, ISoundPlayer
{
    public readonly record struct Request(string Name, float Volume, bool Loop, bool StopSame, float Pitch, float Delay, bool NativeAudio, bool IfLouder);

    public readonly List<Request> Requests = new();

    /// <summary>What the sound engine answers (a channel, or its nothing-started value).</summary>
    public int Result { get; set; }

    public IEnumerable<string> Names => Requests.Select(r => r.Name);

    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        Requests.Add(new Request(name, volume, loop, stopSame, pitch, delay, useNativeAudio, false));
        return Result;
    }

    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio)
    {
        Requests.Add(new Request(name, volume, false, false, pitch, 0f, useNativeAudio, true));
        return Result;
    }
}

/// <summary>A pointer source that never presses (the main system needs one).</summary>
internal sealed class IdleScreenInput : Behaviour, IScreenInput
{
    public bool IsPointerDown => false;

    public Vector2 ScreenPosition => Vector2.Zero;

    public Vector2 NormalizedScreenPosition => Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }
}
