using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The dice of the match scene: shows the rolled number with its face, a roll animation and a sound,
/// and publishes the number and face sprite for the screens.
/// </summary>
public sealed class DiceRoller : Component
{
    public static DiceRoller? inst;

    /// <summary>Material for number n at index n − 1.</summary>
    public Material[] diceMaterials = [];
    public SceneObject? diceCube;

    /// <summary>The cube's material slots; the second-to-last one shows the number.</summary>
    public Material[] target = [];
    public Board_Assistant? assist;
    public Material[] faceMats = [];
    public SceneObject? body;
    public SceneObject? roller;
    public int diceDigit;
    public DiceAnimation? anim;

    protected override void Awake()
    {
        inst = this;
    }

    protected override void Start()
    {
        assist ??= Board_Assistant.inst;
        anim ??= GetComponentInChildren<DiceAnimation>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    public void Show_Number(int pIndx, int dNum)
    {
        if (pIndx < 0 || dNum < 0) return;
        body?.SetActive(true);
        diceDigit = dNum;
        Util_GlobalValues.Set_Value(Constants.GE_Turn_DNum, dNum);
        Util_GlobalValues.Set_Value(Constants.GE_Turn_DImg, (assist ?? Board_Assistant.inst)?.Get_Dice(pIndx, dNum));
        Roll_Number(dNum);
    }

    public void Roll_Number(int dNum)
    {
        if (dNum <= 0) return;
        Sound_Manager.PlayAudio(Sound_Manager.SoundName.Dice_Roll);
        if (target.Length >= 2 && dNum - 1 < diceMaterials.Length) target[^2] = diceMaterials[dNum - 1];
        var renderer = diceCube?.GetComponent<Renderer>();
        if (renderer != null && target.Length >= 2) renderer.Material = target[^2];
        anim?.Play("DiceRoller");
    }

    /// <summary>The i-th face material takes the texture of the i-th image.</summary>
    public void Apply_Skin(Sprite?[] faceImg)
    {
        for (var i = 0; i < faceMats.Length && i < faceImg.Length; i++)
            faceMats[i].MainTexture = faceImg[i]?.Texture;
    }

    public void Hide() => body?.SetActive(false);
}
