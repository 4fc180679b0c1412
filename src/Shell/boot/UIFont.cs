using Engine;
using Engine.UI;

namespace Game.Logic;

/// <summary>Holds the font a localised label should use.</summary>
public sealed class UIFont : Behaviour
{
    public Font? UseFont;
}
