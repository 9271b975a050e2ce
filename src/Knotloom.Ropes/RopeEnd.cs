namespace Knotloom.Ropes;

/// <summary>Which end of a rope: its first or its last particle.</summary>
public enum RopeEnd
{
    /// <summary>The first particle, at the blueprint's start point.</summary>
    Start,
    /// <summary>The last particle, at the blueprint's end point.</summary>
    End,
}
