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
 * lua_rawset, lua_newuserdata...). Each state's allocator is wrapped: while managed code is the
 * innermost frame no allocation is refused, and memory over the state's limit is reported as a Lua
 * error only where raising is safe (in Lua code, or from qm_call once the managed frame has returned).
 *
 * Lua symbols come from whichever runtime the process loaded globally (Lua 5.1 or LuaJIT).
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <lua.h>
#include <lauxlib.h>

typedef struct {
    lua_Alloc inner;
    void *inner_ud;
    size_t used;
    size_t limit;   /* 0: no limit */
    int managed;    /* managed code is the innermost frame: nothing may raise */
    int over;       /* the limit was reached: a margin lets the error be raised and reported */
} qm_alloc_state;

static void *qm_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    qm_alloc_state *a = (qm_alloc_state *)ud;
    size_t old = ptr ? osize : 0;
    if (nsize > old && a->limit != 0 && !a->managed) {
        size_t allowed = a->limit + (a->over ? a->limit / 8 + 65536 : 0);
        if (a->used - old + nsize > allowed) {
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

static qm_alloc_state *alloc_of(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == qm_alloc ? (qm_alloc_state *)ud : NULL;
}

static int qm_panic(lua_State *L)
{
    const char *message = lua_tostring(L, -1);
    fprintf(stderr, "Lua error outside any protected call: %s\n", message ? message : "(no message)");
    fflush(stderr);
    return 0;
}

/* Wraps the state's allocator and installs the panic handler; 0 when there is no memory for it. */
int qm_prepare(lua_State *L)
{
    qm_alloc_state *a = (qm_alloc_state *)calloc(1, sizeof(qm_alloc_state));
    if (a == NULL) return 0;
    a->inner = lua_getallocf(L, &a->inner_ud);
    a->used = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
    a->managed = 1;
    lua_setallocf(L, qm_alloc, a);
    lua_atpanic(L, qm_panic);
    return 1;
}

void qm_close(lua_State *L)
{
    qm_alloc_state *a = alloc_of(L);
    if (a != NULL) a->limit = 0;
    lua_close(L);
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
    int status = lua_pcall(L, nargs, nresults, errfunc);
    a->managed = saved;
    if (a->over) {
        lua_gc(L, LUA_GCCOLLECT, 0);
        if (a->used <= a->limit) a->over = 0;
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
    int n = g_dispatch(L, id);
    if (a != NULL) {
        a->managed = saved;
        if (a->limit != 0 && a->used > a->limit && !saved) {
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
