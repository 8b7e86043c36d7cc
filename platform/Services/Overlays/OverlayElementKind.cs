namespace Boonjar.Platform.Services.Overlays;

/// <summary>What an element of an overlay is, and so how the backend draws it.</summary>
public enum OverlayElementKind
{
    /// <summary>A filled rectangle with rounded corners and an optional border.</summary>
    Panel,
    /// <summary>One line of text, shrunk to fit its width, centred vertically.</summary>
    Label,
    /// <summary>A picture file, fitted inside the rectangle with its proportions kept.</summary>
    Picture,
    /// <summary>A panel with a label and an optional icon that takes clicks.</summary>
    Button,
    /// <summary>A drawn symbol.</summary>
    Icon,
    /// <summary>A rounded track filled up to <see cref="OverlayElement.Progress"/>.</summary>
    Bar,
}
