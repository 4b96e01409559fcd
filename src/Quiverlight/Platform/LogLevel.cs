/*
 * Names the three severities that Log's methods hand to ILog.Write.
 */
namespace Quiverlight.Platform;

public enum LogLevel { Info, Warning, Error }
