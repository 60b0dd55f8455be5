/*
 * Compact adds no whitespace between tokens; Indent does, except in inline containers.
 */
namespace Tallowin.Analytics;

public enum JSONTextMode
{
    Compact = 0,
    Indent = 1,
}
