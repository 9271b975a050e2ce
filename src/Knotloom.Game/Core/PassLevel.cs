using Knotloom.Engine;

namespace Knotloom.Game.Core;

/// <summary>A level setting the scene data carries: ropes to pass. Nothing reads it at run time.</summary>
public sealed class PassLevel : Component
{
    public int RopePass;
}
