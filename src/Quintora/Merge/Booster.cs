/*
 * Tells which booster is armed; the zero default means taps play normally.
 */
namespace Quintora.Merge;

public enum Booster
{
    None = 0,
    Bomb = 1,
    Switch = 2,
}
