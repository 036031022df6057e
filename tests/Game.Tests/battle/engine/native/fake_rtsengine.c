/* A tiny stand-in for a native battle engine library, built by the test project with gcc to test
   the gateway's native path: binding by exact export name, calling convention, texts, records and
   receivers. Only a handful of entries exist; the rest are deliberately missing. */
#include <string.h>

typedef void (*main_cb)(int, int, int);
typedef void (*tick_cb)(int);
typedef void (*text_cb)(int, const char *);
typedef void (*direct_cb)(int, int, int, int, int, int, int, int);
typedef void (*bullet_cb)(int, int, int, int, int, int, int, int, int);

static main_cb s_main;
static tick_cb s_tick;
static int s_tickCount;
static char s_text[4096];

int testFunc(int val) { return val + 1000; }

int CreateRTSEngineControllerClass(void) { s_tickCount = 0; return 1; }

int DestroyAll(void) { s_main = 0; s_tick = 0; return 1; }

int setCallback(main_cb fp) { s_main = fp; return fp != 0; }
int SetCallbackLogString(text_cb fp) { return fp != 0; }
int SetCallbackErrorString(text_cb fp) { return fp != 0; }
int SetCallbackTick(tick_cb fp) { s_tick = fp; return fp != 0; }
#define DIRECT(name) int SetEventDirectCallback_onUpdate##name(direct_cb fp) { return fp != 0; }
DIRECT(Move) DIRECT(Stand) DIRECT(Reload) DIRECT(Attack) DIRECT(CoolTime) DIRECT(Wait)
DIRECT(AttackMove) DIRECT(TraceEnemy) DIRECT(TurnToEnemy) DIRECT(Retreat)
int SetEventDirectCallback_onUpdateBullet(bullet_cb fp) { return fp != 0; }

/* One tick per call; the float argument must arrive as a 32-bit float. */
int TickPlay(float dt)
{
    s_tickCount++;
    if (s_tick) s_tick(s_tickCount);
    if (s_main) s_main(50, 1, (int)(dt * 100.0f + 0.5f));
    return 1;
}

/* Echoes what it found in the buffer at slot 5 into slot 19, so the test sees what was copied in. */
void GetUnitInfo(int space, int containerIndex, int *value)
{
    int incoming = value[5];
    for (int i = 0; i < 20; i++) value[i] = space * 1000 + containerIndex * 10 + i;
    value[19] = incoming;
}

void GetStaticTileWeight(unsigned char *value)
{
    for (int i = 0; i < 4096; i++) value[i] = (unsigned char)(i & 0xFF);
}

int GetUnitPropertyIndex(const char *name) { return name == 0 ? -2 : (int)strlen(name); }

static const char *copy_out(const char *prefix, const char *text)
{
    size_t n = strlen(prefix);
    memcpy(s_text, prefix, n);
    strncpy(s_text + n, text ? text : "(null)", sizeof s_text - n - 1);
    s_text[sizeof s_text - 1] = 0;
    return s_text;
}

const char *Encrypt(const char *text) { return copy_out("RTSENGINE FAKE ", text); }

const char *Decrypt(const char *text) { return copy_out("", text); }
