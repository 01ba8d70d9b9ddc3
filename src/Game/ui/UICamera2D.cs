namespace Game;

/// <summary>The UI map's touch camera: the 2D touch camera as it is.</summary>
public class UICamera2D : Camera2D
{
}
