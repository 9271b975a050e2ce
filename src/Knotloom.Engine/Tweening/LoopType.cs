namespace Knotloom.Engine.Tweening;

/// <summary>How a looping tween begins its next play.</summary>
public enum LoopType
{
    /// <summary>Every play runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Plays alternate direction: out, back, out...</summary>
    Yoyo,
    /// <summary>Every play starts where the last one ended and adds the same change again.</summary>
    Incremental,
}
