namespace Plankway.Engine.Ui;

/// <summary>One visible graphic of a canvas as it stands this frame, in drawing order.</summary>
public readonly record struct UiElement(Graphic Graphic, UiRect ScreenRect, float Alpha, bool BlocksRaycasts, bool Interactable);
