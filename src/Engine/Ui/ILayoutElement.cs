namespace Engine.Ui;

/// <summary>A component that tells the layout system how big it would like its rectangle to be.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }

    float preferredHeight { get; }
}
