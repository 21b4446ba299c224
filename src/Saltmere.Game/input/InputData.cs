namespace Saltmere.Game;

/// <summary>The keyboard and mouse bindings: a data asset, loaded from the game's data folder.</summary>
public sealed class InputData
{
    public ET.InputType m_InputType;
    public List<Button> m_Buttons = new();
    public List<Axis> m_Axes = new();
}
