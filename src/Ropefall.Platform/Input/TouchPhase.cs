/*
 * InputState.GetTouch picks one per frame; Began wins over Ended.
 */
namespace Ropefall.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }
