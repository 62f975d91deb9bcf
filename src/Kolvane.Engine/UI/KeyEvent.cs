using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

/// <summary>A key that went down, with the modifiers held.</summary>
public readonly record struct KeyEvent(Key Key, bool Shift, bool Control);
