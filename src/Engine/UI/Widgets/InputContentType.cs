/*
 * Selects which typed characters InputField accepts and whether it masks them.
 */
namespace Waystone.Engine.UI.Widgets;

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Password = 4,
}
