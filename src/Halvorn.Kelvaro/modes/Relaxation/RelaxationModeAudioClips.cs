namespace Halvorn.Kelvaro;

/// <summary>The relaxation mode's sounds: the common set and its music, nothing of its own.</summary>
public class RelaxationModeAudioClips : GameModesAudioClips { }
