/// <summary>Levels of the file log; entries below the chosen level are not written.</summary>
public enum LogLevel
{
    LOG = 0,
    WARNING = 1,
    ERROR = 2,
}
