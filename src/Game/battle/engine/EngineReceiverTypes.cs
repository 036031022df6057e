/*
 * Declares the managed shapes of the engine's callbacks: numbered events, texts, ticks, per-step
 * unit reports and bullet reports. Parameter order, integer width and the Cdecl convention
 * together form the binary contract with the native caller, so changing one side alone corrupts
 * the arguments or the stack. The unit report types share one signature; the state reported is
 * carried by which callback is invoked, not by an argument.
 */
using System.Runtime.InteropServices;

namespace Main;

// Receiver types taken by the registration entries. A receiver handed in this form crosses as the
// function pointer of its delegate, which the gateway keeps alive until it is replaced.

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventMainCallback(int result, int space, int containerIndex);

/// <summary>
/// The marshaller decodes the null-terminated UTF-8 text into a new managed string on each call, so
/// the receiver may keep it; a null pointer arrives as null despite the non-nullable type.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventCallbackLogString(int tick, [MarshalAs(UnmanagedType.LPUTF8Str)] string logString);

/// <summary>
/// Has the same shape as the log callback, so only the slot it is registered in marks a text as an
/// error.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventCallbackErrorString(int tick, [MarshalAs(UnmanagedType.LPUTF8Str)] string logString);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventCallbackTick(int tick);

/// <summary>
/// Positions are integers in engine coordinates: PvPGameController scales them, putting positionY
/// on world z and height on world y.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateStand(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateReload(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateAttack(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateCoolTime(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateWait(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateAttackMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateTraceEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateTurnToEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateRetreat(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation);

/// <summary>
/// Unlike the unit reports it carries no space, so containerIndex comes first, and it adds a finish
/// point beside the current one.
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void EventDirectCallback_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight);
