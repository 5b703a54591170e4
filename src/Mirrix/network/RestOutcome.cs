namespace Vantorel.Network;

/// <summary>How a request ended; the values are those of every service channel's Status, so they convert one to one.</summary>
internal enum RestOutcome
{
    OK = 0,
    ERROR = 1,
    NETWORK_ERROR = 2,
    HTTP_ERROR = 3,
}
