/*
 * Picks the layout a KeyboardRequest asks for; Default applies when none is named.
 */
namespace Zintero.Platform.Services;

public enum KeyboardType
{
    Default,
    EmailAddress,
}
