using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// The registry of ship templates in shop order and the chosen index. The first one made serves the whole run;
/// later ones remove themselves.
/// </summary>
public sealed class ShipSelector : Behaviour
{
    public const int ShipSlots = 12;

    public static ShipSelector? instance => Singleton.Of<ShipSelector>();

    public Template?[] shipTemplates = new Template?[ShipSlots];
    public int shipIndex;

    /// <summary>The live registry's choice, whichever registry it is read through.</summary>
    public int SelectedShipIndex => (instance ?? this).shipIndex;

    protected internal override void Awake()
    {
        if (Singleton.ClaimSurvivor(this)) GameLog.Log("Created new ShipSelector Instance");
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Chooses a ship and saves the choice at once.</summary>
    public void SetPlayerShip(int index)
    {
        (instance ?? this).shipIndex = index;
        var save = GameData2.instance;
        if (save is null)
        {
            GameLog.Log("No GameData2 to save the selected ship");
            return;
        }
        save.SetShipSelectedIndex(index);
        save.Save();
    }

    /// <summary>
    /// The chosen ship's template from this registry. An index with no template falls back to the first ship,
    /// so a bad saved index still gives a playable ship.
    /// </summary>
    public Template? GetPlayerShip()
    {
        int index = SelectedShipIndex;
        if (index >= 0 && index < shipTemplates.Length && shipTemplates[index] is { } chosen) return chosen;
        GameLog.Log("No ship template at index " + index + ", using the first ship");
        return shipTemplates.Length > 0 ? shipTemplates[0] : null;
    }
}
