/*
 * Selects regular or bold text; FontLibrary indexes its two-entry arrays by these values, so order
 * matters.
 */
namespace Zento.Text;

public enum FontStyle
{
    Regular,
    Bold,
}
