/*
 * Turns a UTC time into the clock time of a zone.
 */
namespace Mirrix.Engine;

public interface ITimeZone
{
    DateTime ToLocal(DateTime utc);
}
