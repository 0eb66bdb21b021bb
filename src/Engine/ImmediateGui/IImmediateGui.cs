namespace Quenmoor.Engine.ImmediateGui;

/// <summary>A script component that draws immediate-mode controls in every GUI pass, after the UI.</summary>
public interface IImmediateGui
{
    void OnGUI();
}
