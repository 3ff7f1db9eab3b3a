namespace Waystone.Engine.Audio;

/// <summary>One change of a voice, with the time it happened on the backend's clock (the sum of the steps it was given).</summary>
public sealed record AudioEvent(
    AudioEventKind Kind,
    long VoiceId,
    string Clip,
    string Source,
    long Step,
    double Time,
    double Position,
    float Gain,
    float Pan,
    float Pitch,
    bool Loop);
