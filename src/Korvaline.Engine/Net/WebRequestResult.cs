/*
 * Outcomes of a request; InProgress, being zero, is the default value.
 */
namespace Korvaline.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
