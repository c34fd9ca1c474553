using Driftlink.Platform;

namespace Driftlink.Tutorial;

/// <summary>An instruction picture with the id the tutorial asks for it by, and the line shown under it.</summary>
public sealed class InstructionSprite
{
    public Sprite? sprite;
    /// <summary>Compared exactly.</summary>
    public string id = "";
    public string caption = "";
}
