namespace Petri.Desktop;

/// <summary>How an interface image shows a sprite.</summary>
internal enum SpriteLook
{
    /// <summary>A picture with its own colours, fitted into the rectangle, tinted by the image colour.</summary>
    Picture,

    /// <summary>A white symbol: the image colour paints a button face behind it and the symbol stays light.</summary>
    Glyph,

    /// <summary>A rounded capsule stretched over the whole rectangle in the image colour.</summary>
    Capsule,

    /// <summary>A button face of the sprite's own colour (times the image colour), stretched over the rectangle.</summary>
    Face,
}
