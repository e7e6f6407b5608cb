using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Lets scene buttons set a global value or add to it; every change goes through the store, so listeners run.</summary>
public sealed class Util_GVEditor : Component
{
    public string GlobalValueName = "";

    /// <summary>Also save the value in the stored preferences on every change.</summary>
    public bool saveValueInMemory;

    public void Select_Value(string vName) => GlobalValueName = vName ?? "";

    public void Set_Int_To(int val) => Set(val);

    public void Set_Float_To(float val) => Set(val);

    /// <summary>Adds to the value, which must hold an int; anything else is left alone.</summary>
    public void Add_To_Int(int add)
    {
        if (string.IsNullOrEmpty(GlobalValueName)) return;
        if (Util_GlobalValues.Get_Value(GlobalValueName) is not int cur) return;
        Set(cur + add);
    }

    /// <summary>Adds to the value, which must hold a float; anything else is left alone.</summary>
    public void Add_To_Float(float add)
    {
        if (string.IsNullOrEmpty(GlobalValueName)) return;
        if (Util_GlobalValues.Get_Value(GlobalValueName) is not float cur) return;
        Set(cur + add);
    }

    private void Set(object value)
    {
        if (string.IsNullOrEmpty(GlobalValueName)) return;
        Util_GlobalValues.Set_Value(GlobalValueName, value, saveValueInMemory);
    }
}
