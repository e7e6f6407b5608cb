using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The profile's pictures of the player's current dice skin (its six face) and board skin (its icon).</summary>
public sealed class ProfileSync : Component
{
    public Image? diceSkin;
    public Image? boardSkin;
    public string diceSkinName = "";
    public string boardSkinName = "";

    protected override void OnEnable()
    {
        diceSkinName = Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_DSkn) as string ?? "";
        boardSkinName = Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_BSkn) as string ?? "";
        Util_Debug.Log("Board Name : " + boardSkinName + " and Dice Skin : " + diceSkinName);
        SetDiceSkin();
        SetBoardSkin();
    }

    public void SetDiceSkin()
    {
        if (diceSkin != null) diceSkin.Sprite = GetSkinFromName("dice", diceSkinName);
    }

    public void SetBoardSkin()
    {
        if (boardSkin != null) boardSkin.Sprite = GetSkinFromName("board", boardSkinName);
    }

    /// <summary>The sprite for "dice" or "board" from the names read on enabling (the name argument is not used); none otherwise.</summary>
    public Sprite? GetSkinFromName(string skinType, string skinName) => skinType switch
    {
        "dice" => Constants.SpriteLoader("Dice/" + diceSkinName + "/Dice_6"),
        "board" => Constants.SpriteLoader("Board/" + Constants.RES_Skin + boardSkinName),
        _ => null,
    };
}
