namespace Catscade.Engine.Hosting;

/// <summary>What a frame statistic is taken over.</summary>
public enum FrameMeasure
{
    /// <summary>Wall time of the whole frame: input, logic, drawing, presenting and any pacing wait.</summary>
    Frame,

    /// <summary>The frame's own work: input, logic, drawing and presenting, without the wait for its slot.</summary>
    Work,

    /// <summary>The game's work in the frame: its logic steps and their ends (destroys, scene loads).</summary>
    Logic,
}
