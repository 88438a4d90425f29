namespace Plankway.Engine.Ui;

/// <summary>Which button a pointer event is about; the finger (and mouse button 0) is <see cref="Primary"/>.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
