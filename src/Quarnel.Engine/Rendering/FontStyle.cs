/*
 * Selects weight and slant for text measurement; bold italic is its own value, not a combination
 * of flags.
 */
namespace Quarnel.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
