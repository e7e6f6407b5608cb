using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A part of a screen built from the service's catalog: it asks for the catalog whenever it is shown and
/// builds itself again whenever the catalog arrives or changes.
/// </summary>
internal abstract class CatalogView : Component
{
    protected override void Awake() => ShopCatalog.Changed += Rebuild;

    protected override void OnDestroy() => ShopCatalog.Changed -= Rebuild;

    protected override void OnEnable()
    {
        ShopCatalog.Load();
        Rebuild();
    }

    protected abstract void Rebuild();
}
