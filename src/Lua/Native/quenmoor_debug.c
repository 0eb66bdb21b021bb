/*
 * Hooks for the debugger and the Lua 5.1 profiler.
 *
 * A Lua line hook calls a Lua function on every line, which is far too slow to leave on while a game runs
 * with a few breakpoints set. The line hook here is C: it calls the debugger's Lua handler only for line
 * numbers that hold a breakpoint in some file, or for every line while stepping or pausing.
 *
 * Lua 5.1 keeps hooks per thread: a coroutine takes its creator's when it is made, and the ones that exist when a
 * hook changes are found by a walk of what the state holds and given it one by one. LuaJIT's hooks are the state's.
 *
 * The profiler's count hook reads a monotonic clock every QM_PROFILE_COUNT instructions and hands a sample to
 * its Lua recorder when the interval has passed.
 */
#define _POSIX_C_SOURCE 199309L
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <lua.h>
#include <lauxlib.h>

#define QM_MAX_STATES 64
#define QM_PROFILE_COUNT 1000

typedef struct {
    void *key;              /* the state's allocator data: one per state, shared by its coroutines */
    unsigned char *lines;   /* lines[n] != 0: some file has a breakpoint on line n */
    int nlines;
    volatile int every;     /* stepping or a pause was asked for: every line goes to the handler */
    volatile int pause;     /* a pause was asked for (from any thread): the next line stops */
    int handler;            /* registry reference of the Lua line handler */
    int recorder;           /* registry reference of the profiler's Lua recorder */
    int64_t interval_ns;
    int64_t next_ns;
} qm_debug;

static qm_debug g_states[QM_MAX_STATES];

static void *key_of(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    return ud;
}

static qm_debug *find(lua_State *L, int create)
{
    void *key = key_of(L);
    for (int i = 0; i < QM_MAX_STATES; i++) {
        if (g_states[i].key == key) return &g_states[i];
    }
    if (!create) return NULL;
    /* States on other threads may claim slots at the same time. */
    for (int i = 0; i < QM_MAX_STATES; i++) {
        qm_debug *d = &g_states[i];
        if (d->key == NULL && __sync_bool_compare_and_swap(&d->key, NULL, key)) {
            d->lines = NULL;
            d->nlines = 0;
            d->every = 0;
            d->pause = 0;
            d->handler = LUA_NOREF;
            d->recorder = LUA_NOREF;
            return d;
        }
    }
    return NULL;
}

static int64_t now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (int64_t)t.tv_sec * 1000000000 + t.tv_nsec;
}

static void call_ref(lua_State *L, int ref, int line, int pause)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushinteger(L, line);
    lua_pushboolean(L, pause);
    /* A failing handler must not become the script's error. */
    if (lua_pcall(L, 2, 0, 0) != 0) lua_pop(L, 1);
}

static int mask_of(qm_debug *d)
{
    return (d->handler != LUA_NOREF ? LUA_MASKLINE : 0) | (d->recorder != LUA_NOREF ? LUA_MASKCOUNT : 0);
}

static void hook(lua_State *L, lua_Debug *ar)
{
    qm_debug *d = find(L, 0);
    if (d == NULL) return;
    if (ar->event == LUA_HOOKCOUNT) {
        /* A coroutine made before the last change takes the state's hooks now, on its own thread. */
        int mask = mask_of(d);
        if (lua_gethookmask(L) != mask) lua_sethook(L, mask ? hook : NULL, mask, QM_PROFILE_COUNT);
        if (d->recorder == LUA_NOREF) return;
        int64_t now = now_ns();
        if (now < d->next_ns) return;
        d->next_ns = now + d->interval_ns;
        call_ref(L, d->recorder, 0, 0);
        return;
    }
    if (ar->event != LUA_HOOKLINE || d->handler == LUA_NOREF) return;
    int line = ar->currentline;
    if (!d->every && (line < 0 || line >= d->nlines || !d->lines[line])) return;
    int pause = d->pause;
    d->pause = 0;
    call_ref(L, d->handler, line, pause);
}

/* One hook serves both: the debugger's lines and the profiler's counts. */
static void apply(lua_State *L, qm_debug *d)
{
    int mask = mask_of(d);
    if (mask == 0) lua_sethook(L, NULL, 0, 0);
    else lua_sethook(L, hook, mask, QM_PROFILE_COUNT);
}

/* Line hook on (handler: function on the stack top, popped) or off (nothing on the stack: pass on = 0). */
int qm_debug_hook(lua_State *L, int on)
{
    qm_debug *d = find(L, on);
    if (d == NULL) return on ? 0 : 1;
    if (d->handler != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, d->handler);
    d->handler = LUA_NOREF;
    if (on) d->handler = luaL_ref(L, LUA_REGISTRYINDEX);
    apply(L, d);
    return 1;
}

/* The lines that hold a breakpoint in any file (the handler tells files apart). */
int qm_debug_lines(lua_State *L, const int *lines, int count)
{
    qm_debug *d = find(L, 1);
    if (d == NULL) return 0;
    int max = 0;
    for (int i = 0; i < count; i++) if (lines[i] > max) max = lines[i];
    unsigned char *set = (unsigned char *)calloc((size_t)max + 1, 1);
    if (set == NULL) return 0;
    for (int i = 0; i < count; i++) if (lines[i] >= 0) set[lines[i]] = 1;
    unsigned char *old = d->lines;
    d->lines = set;
    d->nlines = max + 1;
    free(old);
    return 1;
}

/* Every line to the handler (stepping). */
void qm_debug_every_line(lua_State *L, int every)
{
    qm_debug *d = find(L, 0);
    if (d != NULL) d->every = every;
}

/* Gives the coroutine at idx the state's hooks now (Lua 5.1 keeps hooks per thread; a coroutine inherits them
   only when it is made). */
void qm_debug_hook_thread(lua_State *L, int idx)
{
    lua_State *co = lua_tothread(L, idx);
    qm_debug *d = find(L, 0);
    if (co == NULL || d == NULL) return;
    int mask = mask_of(d);
    lua_sethook(co, mask ? hook : NULL, mask, QM_PROFILE_COUNT);
}

/* The next line Lua runs stops; safe from any thread while the state lives. */
void qm_debug_pause(lua_State *L)
{
    qm_debug *d = find(L, 0);
    if (d == NULL) return;
    d->pause = 1;
    d->every = 1;
}

/* Count-hook profiler on (recorder: function on the stack top, popped) or off. */
int qm_profile_hook(lua_State *L, int on, int interval_us)
{
    qm_debug *d = find(L, on);
    if (d == NULL) return on ? 0 : 1;
    if (d->recorder != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, d->recorder);
    d->recorder = LUA_NOREF;
    if (on) {
        d->recorder = luaL_ref(L, LUA_REGISTRYINDEX);
        d->interval_ns = (int64_t)interval_us * 1000;
        d->next_ns = now_ns() + d->interval_ns;
    }
    apply(L, d);
    return 1;
}

/* Forgets the state's hooks; called before the state closes (its allocator data may be reused). */
void qm_debug_forget(lua_State *L)
{
    qm_debug *d = find(L, 0);
    if (d == NULL) return;
    lua_sethook(L, NULL, 0, 0);
    free(d->lines);
    d->lines = NULL;
    d->nlines = 0;
    d->handler = LUA_NOREF;
    d->recorder = LUA_NOREF;
    __sync_synchronize();
    d->key = NULL;
}
