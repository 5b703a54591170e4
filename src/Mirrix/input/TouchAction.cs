/*
 * Tells whether the trigger is held; the default value is Press.
 */
namespace GameInputController;

public enum TouchAction
{
    Press = 0,
    Release = 1,
}
