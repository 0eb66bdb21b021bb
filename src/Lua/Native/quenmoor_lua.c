/*
 * Glue between the managed runtime and the Lua C API.
 *
 * Managed code never raises a Lua error itself: a longjmp (or LuaJIT's unwinder) must not cross
 * a managed frame. Every bound function is a C closure over qm_call; the managed side answers a
 * negative count with the error value on the stack top, and the error is raised from here, after
 * the managed frame has returned. The qm_p* helpers run operations that may raise (metamethods)
 * inside lua_pcall, so managed callers only ever see a status code.
 *
 * Allocation is the one way Lua raises by itself inside an API call (lua_pushlstring, lua_createtable,
 * lua_rawset, lua_newuserdata...). While managed code is the innermost frame no allocation is refused, and memory
 * over the state's limit is reported as a Lua error only where raising is safe (in Lua code, or from qm_call once
 * the managed frame has returned). Two ways to refuse:
 * - the host's LuaJIT build gates its own heap mappings (luajit_mcode_area.c): every request for more address
 *   space asks qm_map_gate first, so LuaJIT's allocator runs unwrapped at its own speed (a wrapper costs each
 *   allocation an extra indirect call: closure-heavy code ran 15 % slower);
 * - any other runtime build gets its allocator wrapped (qm_alloc), which counts every byte.
 *
 * Lua symbols come from whichever runtime the process loaded globally (Lua 5.1 or LuaJIT).
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <lua.h>
#include <lauxlib.h>

typedef struct qm_alloc_state {
    lua_Alloc inner;        /* wrapped: the runtime's allocator; gated: NULL */
    void *inner_ud;
    void *key;              /* the state's allocator data: one per state, shared by its coroutines */
    lua_State *L;
    size_t used;            /* wrapped only: bytes the state holds */
    size_t limit;           /* 0: no limit */
    int managed;            /* managed code is the innermost frame: nothing may raise */
    int over;               /* the limit was reached: a margin lets the error be raised and reported */
    struct qm_alloc_state *next;
} qm_alloc_state;

#if defined(__ELF__)
/* Set on every crossing, so the one-instruction model; the library is loaded early enough to have static room. */
#define QM_THREAD __thread __attribute__((tls_model("initial-exec")))
#define QM_GATED 1
#else
#define QM_GATED 0
#endif

static size_t used_of(qm_alloc_state *a)
{
    if (a->inner != NULL) return a->used;
    return (size_t)lua_gc(a->L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(a->L, LUA_GCCOUNTB, 0);
}

static size_t allowed_of(qm_alloc_state *a)
{
    return a->limit + (a->over ? a->limit / 8 + 65536 : 0);
}

/* Past what may be held now (the margin included while an error is on its way); one call, to the kilobyte. */
static int past_allowed(qm_alloc_state *a)
{
    if (a->inner != NULL) return a->used > allowed_of(a);
    return (size_t)lua_gc(a->L, LUA_GCCOUNT, 0) * 1024 > allowed_of(a);
}

static void *qm_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    qm_alloc_state *a = (qm_alloc_state *)ud;
    size_t old = ptr ? osize : 0;
    if (nsize > old && a->limit != 0 && !a->managed) {
        if (a->used - old + nsize > allowed_of(a)) {
            a->over = 1;
            return NULL;
        }
    }
    void *p = a->inner(a->inner_ud, ptr, osize, nsize);
    if (p != NULL || nsize == 0) {
        a->used = a->used - old + nsize;
        if (a->over && a->used <= a->limit) a->over = 0;
    }
    return p;
}

#if QM_GATED
#include <pthread.h>
/* Gated states, found by their allocator data; a thread remembers the last one it asked for. */
static qm_alloc_state *g_gated;
static int g_gate_on;
static unsigned g_closed;   /* bumped whenever a gated state comes or goes: remembered lookups go stale */
static pthread_mutex_t g_gated_lock = PTHREAD_MUTEX_INITIALIZER;
static QM_THREAD qm_alloc_state *t_running;   /* the state whose Lua code is innermost on this thread */
static QM_THREAD void *t_key;
static QM_THREAD qm_alloc_state *t_state;
static QM_THREAD unsigned t_closed;

/* Asked by the runtime before it maps more memory for its heap: 0 refuses. */
static int qm_map_gate(size_t len)
{
    qm_alloc_state *a = t_running;
    if (a == NULL || a->limit == 0 || a->managed) return 1;
    if (used_of(a) + len > allowed_of(a)) {
        a->over = 1;
        return 0;
    }
    return 1;
}

/* Called once, before the first state, with the runtime's quenmoor_set_map_gate when it has one. */
void qm_use_map_gate(void (*set_gate)(int (*)(size_t)))
{
    set_gate(qm_map_gate);
    g_gate_on = 1;
}
#else
void qm_use_map_gate(void (*set_gate)(int (*)(size_t))) { (void)set_gate; }
#endif

static qm_alloc_state *alloc_of(lua_State *L)
{
    void *ud;
    if (lua_getallocf(L, &ud) == qm_alloc) return (qm_alloc_state *)ud;
#if QM_GATED
    unsigned closed = __atomic_load_n(&g_closed, __ATOMIC_ACQUIRE);
    if (ud == t_key && closed == t_closed) return t_state;
    pthread_mutex_lock(&g_gated_lock);
    qm_alloc_state *a = g_gated;
    while (a != NULL && a->key != ud) a = a->next;
    pthread_mutex_unlock(&g_gated_lock);
    t_key = ud;
    t_state = a;
    t_closed = closed;
    return a;
#else
    return NULL;
#endif
}

static int qm_panic(lua_State *L)
{
    const char *message = lua_tostring(L, -1);
    fprintf(stderr, "Lua error outside any protected call: %s\n", message ? message : "(no message)");
    fflush(stderr);
    return 0;
}

/* Installs the memory limit's bookkeeping and the panic handler; 0 when there is no memory for it. */
int qm_prepare(lua_State *L)
{
    qm_alloc_state *a = (qm_alloc_state *)calloc(1, sizeof(qm_alloc_state));
    if (a == NULL) return 0;
    a->L = L;
    a->managed = 1;
    void *ud;
    lua_Alloc f = lua_getallocf(L, &ud);
#if QM_GATED
    if (g_gate_on) {
        a->key = ud;
        pthread_mutex_lock(&g_gated_lock);
        a->next = g_gated;
        g_gated = a;
        __atomic_add_fetch(&g_closed, 1, __ATOMIC_RELEASE);   /* a miss remembered for this key goes stale too */
        pthread_mutex_unlock(&g_gated_lock);
        lua_atpanic(L, qm_panic);
        return 1;
    }
#endif
    a->inner = f;
    a->inner_ud = ud;
    a->key = a;
    a->used = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
    lua_setallocf(L, qm_alloc, a);
    lua_atpanic(L, qm_panic);
    return 1;
}

void qm_close(lua_State *L)
{
    qm_alloc_state *a = alloc_of(L);
    if (a != NULL) a->limit = 0;
    lua_close(L);
    if (a == NULL) return;
#if QM_GATED
    if (a->inner == NULL) {
        pthread_mutex_lock(&g_gated_lock);
        qm_alloc_state **p = &g_gated;
        while (*p != NULL && *p != a) p = &(*p)->next;
        if (*p != NULL) *p = a->next;
        __atomic_add_fetch(&g_closed, 1, __ATOMIC_RELEASE);
        pthread_mutex_unlock(&g_gated_lock);
        if (t_running == a) t_running = NULL;
    }
#endif
    free(a);
}

/* Bytes Lua may hold before its allocations fail (0: no limit). */
void qm_set_memory_limit(lua_State *L, size_t limit)
{
    qm_alloc_state *a = alloc_of(L);
    if (a != NULL) a->limit = limit;
}

/* lua_pcall for managed callers: Lua code inside may run out of memory; after a failure the garbage is collected. */
int qm_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    qm_alloc_state *a = alloc_of(L);
    if (a == NULL) return lua_pcall(L, nargs, nresults, errfunc);
    int saved = a->managed;
    a->managed = 0;
#if QM_GATED
    qm_alloc_state *outer = t_running;
    t_running = a;
#endif
    int status = lua_pcall(L, nargs, nresults, errfunc);
#if QM_GATED
    t_running = outer;
#endif
    a->managed = saved;
    if (a->over) {
        lua_gc(L, LUA_GCCOLLECT, 0);
        if (used_of(a) <= a->limit) a->over = 0;
    }
    return status;
}

typedef int (*qm_dispatch_fn)(lua_State *L, int id);

static qm_dispatch_fn g_dispatch;

void qm_set_dispatch(qm_dispatch_fn fn) { g_dispatch = fn; }

#define QM_ERROR_WHERE (-1)
#define QM_ERROR_RAW (-2)

int qm_call(lua_State *L)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    qm_alloc_state *a = alloc_of(L);
    int saved = 0;
    if (a != NULL) {
        saved = a->managed;
        a->managed = 1;
    }
#if QM_GATED
    qm_alloc_state *outer = t_running;
    t_running = NULL;
#endif
    int n = g_dispatch(L, id);
#if QM_GATED
    t_running = outer;
#endif
    if (a != NULL) {
        a->managed = saved;
        if (a->limit != 0 && !saved && past_allowed(a)) {
            /* The managed side went over the limit where it could not fail; fail here instead. */
            a->over = 1;
            lua_pushliteral(L, "not enough memory");
            return lua_error(L);
        }
    }
    if (n >= 0) return n;
    if (n == QM_ERROR_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

void qm_push_callback(lua_State *L, int id)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, qm_call, 1);
}

static int p_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int p_settable(lua_State *L) { lua_settable(L, 1); return 0; }

/* [t k] -> [v] or [err]; t must be an absolute index */
int qm_pgettable(lua_State *L, int t)
{
    lua_pushcfunction(L, p_gettable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -3);
    int status = qm_pcall(L, 2, 1, 0);
    lua_remove(L, -2);
    return status;
}

/* [k v] -> [] or [err] */
int qm_psettable(lua_State *L, int t)
{
    lua_pushcfunction(L, p_settable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    int status = qm_pcall(L, 3, 0, 0);
    if (status == 0) lua_pop(L, 2);
    else { lua_insert(L, -3); lua_pop(L, 2); }
    return status;
}

static int p_tostring(lua_State *L) { lua_getglobal(L, "tostring"); lua_insert(L, 1); lua_call(L, 1, 1); return 1; }

/* [v] -> [s] or [err] using the tostring global (honours __tostring) */
int qm_ptostring(lua_State *L)
{
    lua_pushcfunction(L, p_tostring);
    lua_insert(L, -2);
    return qm_pcall(L, 1, 1, 0);
}

/* Vectors are plain tables {x, y, z, w} with a shared metatable; raw access keeps metamethods out. */
void qm_pushvector(lua_State *L, int n, double x, double y, double z, double w, int metaRef)
{
    static const char *keys[4] = { "x", "y", "z", "w" };
    double v[4] = { x, y, z, w };
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushlstring(L, keys[i], 1);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    lua_setmetatable(L, -2);
}

/* 1 when the value at idx is a table holding numeric x..(n) fields; the numbers go to out. */
int qm_tovector(lua_State *L, int idx, int n, double *out)
{
    static const char *keys[4] = { "x", "y", "z", "w" };
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    if (idx < 0) idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < n; i++) {
        lua_pushlstring(L, keys[i], 1);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) { lua_pop(L, 1); return 0; }
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    return 1;
}

/* A bound object's handle: a tagged userdata holding the managed handle id. */
#define QM_HANDLE_TAG 0x516d4844
typedef struct { int tag; int id; } qm_handle;

void qm_newhandle(lua_State *L, int id, int metaRef)
{
    qm_handle *p = (qm_handle *)lua_newuserdata(L, sizeof(qm_handle));
    p->tag = QM_HANDLE_TAG;
    p->id = id;
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    lua_setmetatable(L, -2);
}

/* handle id of the userdata at idx, or 0 when it is not one of ours (metatable not tagged) */
int qm_handleid(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA) return 0;
    if (lua_objlen(L, idx) != sizeof(qm_handle)) return 0;
    qm_handle *p = (qm_handle *)lua_touserdata(L, idx);
    return p->tag == QM_HANDLE_TAG ? p->id : 0;
}
