/*
 * Names the keys that input snapshots hold and scripts press.
 */
namespace Quaddle.Engine.Input;

public enum Key
{
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    H,
    Z,
    R,
}
