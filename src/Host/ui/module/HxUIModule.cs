namespace Hexcore.UI;

/// <summary>The framework's name for the window module; it adds nothing, and the host itself only makes the plain module.</summary>
public class HxUIModule : UIModule
{
}
