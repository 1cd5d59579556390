namespace Catscade.Engine.Content.Codecs;

/// <summary>What the fmt chunk of a 16-bit PCM WAV file says about its samples.</summary>
internal readonly record struct WavFormat(int Channels, int SampleRate);
