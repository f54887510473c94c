namespace Pelagrin.Engine.Audio;

/// <summary>One recorded play on the silent device.</summary>
public readonly record struct AudioPlay(string ClipName, bool Loop, bool OneShot, float Volume);
