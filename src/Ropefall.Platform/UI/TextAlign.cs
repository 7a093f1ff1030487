/*
 * Names the horizontal placements that UiText offers for its caption, Center by default.
 */
namespace Ropefall.Platform.UI;

public enum TextAlign { Left, Center, Right }
