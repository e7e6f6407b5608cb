/*
 * Start draws a picture number once, loads it through the loader shared with CustomAdPlacement,
 * and raises OnLoaded after the banner is shown.
 */
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>A stand-alone house banner: at start it shows one of the banner pictures at random.</summary>
public sealed class CustomBanner : Component
{
    public const string BannerResourcesPath = "Banner/";
    /// <summary>
    /// Exclusive upper bound of the draw: 7 gives "Banner/1" to "Banner/6".
    /// </summary>
    public const int MaxBannerArtAvailable = 7;

    public SceneObject? bannerObj;
    public Image? bannerImg;

    /// <summary>
    /// The empty handler lets Start raise this without a null check.
    /// </summary>
    public event System.Action OnLoaded = () => { };

    private Sprite? _loadedSprite;

    public Sprite? LoadedSprite => _loadedSprite;

    protected override void Start()
    {
        _loadedSprite = null;
        var sprite = CustomAdPlacement.Loader(BannerResourcesPath + EngineRandom.Range(1, MaxBannerArtAvailable));
        // Without a picture, bannerObj keeps its state and OnLoaded is not raised.
        if (sprite == null) return;
        _loadedSprite = sprite;
        if (bannerImg != null) bannerImg.Sprite = sprite;
        bannerObj?.SetActive(true);
        OnLoaded();
    }
}
