using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Screens;

/// <summary>Lets a shop item find the coin label and the point its coins start from.</summary>
public sealed class CurCoinManager : Component
{
    public Transform? PosStart;
    public Text? CoinUIText;
}
