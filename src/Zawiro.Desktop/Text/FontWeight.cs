namespace Zawiro.Desktop.Text;

/// <summary>The two weights the game ships for each script.</summary>
public enum FontWeight
{
    Regular,
    Bold,
}
