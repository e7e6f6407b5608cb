using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Turns a value into an event when it equals a bool or lies within a range (both ends included).</summary>
public sealed class Util_EventArithmetic : Component
{
    public bool bool2Compare;
    public UiEvent BoolRes_Equal = new();

    public int int_MinLmit;
    public int int_MaxLimit;
    public UiEvent IntRes_Equal = new();

    public float float_MinLmit;
    public float float_MaxLimit;
    public UiEvent FloatRes_Equal = new();

    public int Set_int_MinLmit { set => int_MinLmit = value; }

    public int Set_int_MaxLimit { set => int_MaxLimit = value; }

    public void Bool_Process(bool value)
    {
        if (value == bool2Compare) BoolRes_Equal.Invoke();
    }

    public void Int_Process(int value)
    {
        if (int_MinLmit <= value && value <= int_MaxLimit) IntRes_Equal.Invoke();
    }

    public void Float_Process(float value)
    {
        if (float_MinLmit <= value && value <= float_MaxLimit) FloatRes_Equal.Invoke();
    }
}
