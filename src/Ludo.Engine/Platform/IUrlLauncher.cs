namespace Ludo.Engine;

/// <summary>Hands a checked web address to the system; replaced in tests.</summary>
public interface IUrlLauncher
{
    /// <summary>False (after logging why) when the address could not be handed over.</summary>
    bool Launch(Uri url);
}
