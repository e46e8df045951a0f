using Engine;

namespace HotUpdate;

/// <summary>
/// The downloaded code's part of the "GameLogin" scene, the sample's home: it reports that the downloaded
/// code runs, lays the map backdrop that one tile asset paints under the home window, and makes sure the
/// battle scene opens when the home window asks for it. The window itself is the package's "UIHome".
/// </summary>
public sealed class LoginScreen : Component
{
    private const string MapBackdrop = "map_backdrop";

    protected override void OnWake()
    {
        EngineLog.Info("GameLogin scene running with the downloaded code.", this);
        BattleSceneLoader.EnsureRegistered();
        PlaceMapBackdrop();
    }

    // The lease hands the template's handle back when the scene, and the backdrop with it, goes away.
    private static void PlaceMapBackdrop()
    {
        try
        {
            if (!GameAssetPackage.CheckLocationValid(MapBackdrop)) return;
            GameAssetPackage.LoadAssetSync<Template>(MapBackdrop).InstantiateSyncWithLease();
        }
        catch (InvalidOperationException)
        {
            // No package handed over (the scene opened on its own): the home comes up without a map.
        }
    }
}
