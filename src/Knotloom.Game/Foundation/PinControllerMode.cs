namespace Knotloom.Game.Foundation;

/// <summary>How the pins of a level are moved: the game drags them; "--pin-controller physics|keyboard|mouse"
/// picks a development controller.</summary>
public enum PinControllerMode { Drag, Physics, Keyboard, Mouse }
