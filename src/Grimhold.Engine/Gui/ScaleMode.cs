namespace Grimhold.Engine.Gui;

/// <summary>How a texture fills a rectangle whose aspect differs from its own.</summary>
public enum ScaleMode
{
    /// <summary>Fill the rectangle, distorting the picture.</summary>
    StretchToFill,
    /// <summary>Fill the rectangle keeping the aspect; the overflowing part of the picture is cut off.</summary>
    ScaleAndCrop,
    /// <summary>Show the whole picture keeping the aspect, centred in the rectangle.</summary>
    ScaleToFit,
}
