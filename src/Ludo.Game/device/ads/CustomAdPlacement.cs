using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// One house advertising slot: shows a random picture of its resource folder (pictures 1, 2, ... up to,
/// not including, <see cref="maxImageAvailable"/>), optionally a new one every <see cref="refreshIn"/>
/// seconds while it shows, and opens a link when tapped.
/// </summary>
public sealed class CustomAdPlacement : Component
{
    public string resourcePath = "";
    public int maxImageAvailable = 1;
    public SceneObject? adRootObj;
    public Image? adImg;
    public bool canRefresh;
    public int refreshIn;

    /// <summary>
    /// Where a tap leads: the game's own screens ("vornek:open/..."), or the game's web page. With one
    /// link for each picture, the tap follows the picture on screen; otherwise one is picked at random.
    /// </summary>
    public string[] adLinks = [];

    public bool showInGameScene;

    /// <summary>Lets the picture go when the slot hides (a full-screen picture is 5 MB of texture).</summary>
    public bool releaseWhenHidden;
    public Sprite? adSprite;
    public bool isVisible;

    /// <summary>The number of the picture on screen, 0 when none has loaded.</summary>
    public int shownPicture;

    /// <summary>How pictures are found; tests count on their own.</summary>
    public static Func<string, Sprite?> Loader { get; set; } = path => Resources.Load<Sprite>(path);

    /// <summary>How pictures are let go.</summary>
    public static Action<string> Unloader { get; set; } = Resources.Unload;

    /// <summary>Shows a picture unless the match scene is active (and the slot may not show there).</summary>
    public void Show()
    {
        if (!IsGameSceneActive() || showInGameScene)
        {
            Load_Picture();
            if (canRefresh)
            {
                CancelInvoke(nameof(RefreshAd));
                Invoke(nameof(RefreshAd), refreshIn);
            }
        }
    }

    /// <summary>A new picture and the next refresh, while the slot shows.</summary>
    public void RefreshAd()
    {
        if (isVisible) Show();
    }

    public void Hide()
    {
        isVisible = false;
        adRootObj?.SetActive(false);
        CancelInvoke(nameof(RefreshAd));
        if (releaseWhenHidden && adSprite != null)
        {
            if (adImg != null) adImg.Sprite = null;
            adSprite = null;
            Unloader(resourcePath + "/" + shownPicture);
        }
    }

    /// <summary>The slot's button: opens the shown picture's link, or a random one.</summary>
    public void BtnEvent_ClickOnAd()
    {
        if (Link_To_Follow() is { } link) HouseLinks.Open(link);
    }

    /// <summary>The link a tap follows now: the shown picture's, or one at random; none without links.</summary>
    public string? Link_To_Follow()
    {
        if (adLinks.Length == 0) return null;
        return shownPicture > 0 && adLinks.Length >= maxImageAvailable - 1 && shownPicture <= adLinks.Length
            ? adLinks[shownPicture - 1]
            : adLinks[EngineRandom.Range(0, adLinks.Length)];
    }

    private void Load_Picture()
    {
        var n = EngineRandom.Range(1, maxImageAvailable);
        var sprite = Loader(resourcePath + "/" + n);
        if (sprite == null) return;
        adSprite = sprite;
        shownPicture = n;
        isVisible = true;
        if (adImg != null) adImg.Sprite = sprite;
        adRootObj?.SetActive(true);
    }

    private bool IsGameSceneActive() => Loop.Scenes.ActiveScene.BuildIndex == Constants.Scene_InGame;
}
