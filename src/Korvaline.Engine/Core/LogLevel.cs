/*
 * Grades log lines by severity, rising from Info to Error.
 */
namespace Korvaline.Engine;

public enum LogLevel { Info, Warning, Error }
