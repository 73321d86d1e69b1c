/*
 * The C side of the script runtime. Lua reports errors with longjmp, which must never unwind a managed
 * frame, so every managed function Lua calls is entered through gh_trampoline: the managed function returns
 * a result count, or GH_ERROR after leaving the error value on top of the stack, and the error is raised
 * here, in C, after the managed frame is gone. Everything else in this file is either a helper that keeps
 * a run of API calls in one transition, or a piece of the runtime's own script types (64-bit integers).
 */
#include <dlfcn.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <inttypes.h>

#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#define GH_EXPORT __attribute__((visibility("default")))
#define GH_ERROR (-1)
#define GH_UD_MAGIC 0x47484f42u /* "GHOB" */

typedef int (*gh_managed_fn)(lua_State *L);

/*
 * The userdata of a host object: a handle into the managed handle table of the state that made it, and
 * that state (the allocator's user data, copied here so a lookup needs no further API call).
 */
typedef struct gh_object {
    uint32_t magic;
    int32_t handle;
    void *state;
} gh_object;

static const char *const INT64_MT = "gh.int64";
static const char *const UINT64_MT = "gh.uint64";

/* ---------- state ---------- */

/*
 * The state's allocator. Lua makes and frees small blocks (strings, tables and their parts, closures,
 * value-type tables) at a high rate, and a collection frees hundreds at once, which overflows malloc's
 * per-thread cache and sends the next allocations down its slow path. Blocks up to GH_POOL_MAX bytes
 * therefore come from per-size free lists carved out of large chunks owned by the state; a freed block
 * goes back on its list and is reused by the next block of its size. Lua passes the old size of every
 * block it resizes or frees, so the size class needs no header. The chunks are released with the state.
 * A state is only ever used by one thread at a time, so the lists need no lock.
 */
#define GH_POOL_STEP 16
#define GH_POOL_MAX 512
#define GH_POOL_CLASSES (GH_POOL_MAX / GH_POOL_STEP)
#define GH_CHUNK_SIZE (64 * 1024)

typedef struct gh_chunk {
    struct gh_chunk *next;
} gh_chunk;

/*
 * The memory budget. Lua's own count of the bytes its blocks hold is kept here (it passes every block's old and
 * new size); past the budget a growing request is refused and Lua raises "not enough memory" as a script error.
 * A refusal is only safe where that error has a protected call to land in and no managed frame to cross, so it
 * is armed only while script code runs inside one of the host's protected calls: a managed function entered
 * from a script disarms it until it returns (its pushes may pass the budget by what they push, never by more),
 * and plain API calls from host code outside any call are never refused, since their error would reach the
 * panic handler. Shrinking and freeing never fail, as Lua assumes.
 */
typedef struct gh_heap {
    void *managed;              /* the managed state's handle */
    void *free[GH_POOL_CLASSES]; /* per size class: a list linked through each block's first word */
    char *cursor, *end;         /* the unused rest of the newest chunk */
    gh_chunk *chunks;
    size_t used;                /* bytes in Lua's blocks, as Lua counts them */
    size_t budget;              /* 0: none */
    size_t refused_at;          /* used when the last request was refused */
    size_t refused_size;        /* the size that request asked for */
    int refusals;               /* since the host last asked */
    int armed;                  /* script code runs inside a host protected call */
} gh_heap;

static int gh_class_of(size_t size) { return (int)((size + GH_POOL_STEP - 1) / GH_POOL_STEP) - 1; }

static void *gh_pool_take(gh_heap *h, int cls) {
    void *p = h->free[cls];
    size_t size = (size_t)(cls + 1) * GH_POOL_STEP;
    gh_chunk *chunk;
    if (p != NULL) {
        h->free[cls] = *(void **)p;
        return p;
    }
    if ((size_t)(h->end - h->cursor) < size) {
        /* the rest of the old chunk is too small for this class: give it to the classes it fits */
        size_t left = (size_t)(h->end - h->cursor);
        while (left >= GH_POOL_STEP) {
            int c = gh_class_of(left);
            if ((size_t)(c + 1) * GH_POOL_STEP > left) c--;
            *(void **)h->cursor = h->free[c];
            h->free[c] = h->cursor;
            h->cursor += (size_t)(c + 1) * GH_POOL_STEP;
            left = (size_t)(h->end - h->cursor);
        }
        chunk = (gh_chunk *)malloc(GH_CHUNK_SIZE);
        if (chunk == NULL) return NULL;
        chunk->next = h->chunks;
        h->chunks = chunk;
        h->cursor = (char *)chunk + GH_POOL_STEP; /* the link keeps the blocks 16-byte aligned */
        h->end = (char *)chunk + GH_CHUNK_SIZE;
    }
    p = h->cursor;
    h->cursor += size;
    return p;
}

static void gh_pool_give(gh_heap *h, void *p, int cls) {
    *(void **)p = h->free[cls];
    h->free[cls] = p;
}

static void *gh_alloc_block(gh_heap *h, void *ptr, size_t osize, size_t nsize);

static void *gh_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    gh_heap *h = (gh_heap *)ud;
    void *p;
    if (ptr == NULL) osize = 0;
    if (nsize > osize && h->budget != 0 && h->armed && h->used + (nsize - osize) > h->budget) {
        h->refused_at = h->used;
        h->refused_size = nsize;
        h->refusals++;
        return NULL;
    }
    p = gh_alloc_block(h, ptr, osize, nsize);
    if (p != NULL || nsize == 0) h->used = h->used - osize + nsize;
    return p;
}

static void *gh_alloc_block(gh_heap *h, void *ptr, size_t osize, size_t nsize) {
    int ocls = ptr != NULL && osize <= GH_POOL_MAX && osize > 0 ? gh_class_of(osize) : -1;
    if (nsize == 0) {
        if (ocls >= 0) gh_pool_give(h, ptr, ocls);
        else free(ptr);
        return NULL;
    }
    if (nsize <= GH_POOL_MAX) {
        int ncls = gh_class_of(nsize);
        void *p;
        if (ncls == ocls) return ptr;
        p = gh_pool_take(h, ncls);
        if (p == NULL) return NULL; /* Lua keeps the old block when a resize fails */
        if (ptr != NULL) {
            memcpy(p, ptr, osize < nsize ? osize : nsize);
            if (ocls >= 0) gh_pool_give(h, ptr, ocls);
            else free(ptr);
        }
        return p;
    }
    if (ocls >= 0) {
        void *p = malloc(nsize);
        if (p == NULL) return NULL;
        memcpy(p, ptr, osize);
        gh_pool_give(h, ptr, ocls);
        return p;
    }
    return realloc(ptr, nsize);
}

static int gh_panic(lua_State *L) {
    fprintf(stderr, "gamehost: unprotected Lua error: %s\n", lua_tostring(L, -1));
    fflush(stderr);
    abort();
    return 0;
}

/* Makes Lua's symbols global so Debian's C modules (not linked against liblua) bind to this VM. */
GH_EXPORT int gh_promote_lua(void) {
    void *h = dlopen("liblua5.1.so.0", RTLD_NOW | RTLD_GLOBAL);
    return h != NULL;
}

/* The allocator's heap carries the managed state's handle, shared by every coroutine of the state. */
GH_EXPORT lua_State *gh_newstate(void *managed) {
    gh_heap *h = (gh_heap *)calloc(1, sizeof(gh_heap));
    lua_State *L;
    if (h == NULL) return NULL;
    h->managed = managed;
    L = lua_newstate(gh_alloc, h);
    if (L == NULL) {
        free(h);
        return NULL;
    }
    lua_atpanic(L, gh_panic);
    return L;
}

static void *gh_managed_of(lua_State *L) {
    void *ud = NULL;
    lua_getallocf(L, &ud);
    return ((gh_heap *)ud)->managed;
}

GH_EXPORT void *gh_managed_state(lua_State *L) { return gh_managed_of(L); }

static gh_heap *gh_heap_of(lua_State *L) {
    void *ud = NULL;
    lua_getallocf(L, &ud);
    return (gh_heap *)ud;
}

/* Sets the state's memory budget in bytes (0: none). */
GH_EXPORT void gh_set_budget(lua_State *L, size_t bytes) { gh_heap_of(L)->budget = bytes; }

/*
 * The state's memory figures: bytes in use and the budget; returns the number of requests refused since the last
 * call (and, when any, what was in use and asked for at the last one), and starts counting again.
 */
GH_EXPORT int gh_take_refusals(lua_State *L, size_t *used, size_t *budget, size_t *refused_at, size_t *refused_size) {
    gh_heap *h = gh_heap_of(L);
    int n = h->refusals;
    *used = h->used;
    *budget = h->budget;
    *refused_at = h->refused_at;
    *refused_size = h->refused_size;
    h->refusals = 0;
    return n;
}

/* Closes the state (every __gc runs), then releases its heap. */
GH_EXPORT void gh_close(lua_State *L) {
    void *ud = NULL;
    gh_heap *h;
    gh_chunk *c;
    lua_getallocf(L, &ud);
    lua_close(L);
    h = (gh_heap *)ud;
    c = h->chunks;
    while (c != NULL) {
        gh_chunk *next = c->next;
        free(c);
        c = next;
    }
    free(h);
}

/* ---------- entering managed code ---------- */

static int gh_trampoline(lua_State *L) {
    gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    gh_heap *h = gh_heap_of(L);
    int armed = h->armed;
    int n;
    h->armed = 0; /* a refusal here would raise through the managed frame */
    n = fn(L);
    h->armed = armed;
    if (n < 0) return lua_error(L);
    return n;
}

/* Pushes a Lua function entering the managed function fn; nup values on the stack become upvalues 2.. */
GH_EXPORT void gh_pushmanaged(lua_State *L, gh_managed_fn fn, int nup) {
    lua_pushlightuserdata(L, (void *)fn);
    if (nup > 0) lua_insert(L, -(nup + 1));
    lua_pushcclosure(L, gh_trampoline, nup + 1);
}

/* ---------- protected calls ---------- */

static int gh_traceback(lua_State *L) {
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_isstring(L, -1)) {
            msg = lua_tostring(L, -1);
        } else {
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
        }
    }
    lua_getfield(L, LUA_GLOBALSINDEX, "debug");
    if (!lua_istable(L, -1)) {
        lua_pushstring(L, msg);
        return 1;
    }
    lua_getfield(L, -1, "traceback");
    if (!lua_isfunction(L, -1)) {
        lua_pushstring(L, msg);
        return 1;
    }
    lua_pushstring(L, msg);
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

static char gh_traceback_key;

/* The traceback handler, made once per state and kept in the registry (no closure per call). */
static void gh_push_traceback(lua_State *L) {
    lua_pushlightuserdata(L, &gh_traceback_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_isfunction(L, -1)) return;
    lua_pop(L, 1);
    lua_pushcfunction(L, gh_traceback);
    lua_pushlightuserdata(L, &gh_traceback_key);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

/* lua_pcall with the memory budget armed for the script code it runs. */
GH_EXPORT int gh_pcall_at(lua_State *L, int nargs, int nresults, int errfunc) {
    gh_heap *h = gh_heap_of(L);
    int armed = h->armed;
    int status;
    h->armed = 1;
    status = lua_pcall(L, nargs, nresults, errfunc);
    h->armed = armed;
    return status;
}

/* lua_pcall of the function below nargs arguments, with a traceback handler; the handler is removed again. */
GH_EXPORT int gh_pcall(lua_State *L, int nargs, int nresults) {
    int base = lua_gettop(L) - nargs;
    int status;
    gh_push_traceback(L);
    lua_insert(L, base);
    status = gh_pcall_at(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* A registry reference to the traceback handler, so a host call pushes it with one array read. */
GH_EXPORT int gh_traceback_ref(lua_State *L) {
    gh_push_traceback(L);
    return luaL_ref(L, LUA_REGISTRYINDEX);
}

/*
 * Starts a host->script call in one step: room for the handler, the function and 8 arguments, then the
 * handler (registry ref tbref) and the function (registry ref fnref). Returns the top below them, or -1
 * when the stack cannot grow. Neither allocates a collectable object nor calls back.
 */
GH_EXPORT int gh_begincall(lua_State *L, int tbref, int fnref) {
    int top;
    if (!lua_checkstack(L, 10)) return -1;
    top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    return top;
}

/*
 * Starts a host->script call of the function at a dotted global name, like gh_begincall, but finding the
 * function by walking a path: pathref is a registry ref to an array of the name's parts, made once per
 * name, so each call reads strings Lua already holds and makes none. Each step is a raw read, which is
 * what the protected lookup gives while no metamethod can run. Returns the top below the handler and the
 * function; -1 when the stack cannot grow; -2 when a step meets a userdata or a miss in a table with a
 * metatable (the caller then walks in protected mode); -3 when a step is missing or the value found is
 * not a function. On every negative return the stack is as it was. Allocates nothing and calls nothing.
 */
GH_EXPORT int gh_begincall_path(lua_State *L, int tbref, int pathref) {
    int top, i, n, t;
    if (!lua_checkstack(L, 12)) return -1;
    top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);   /* top+1: the handler */
    lua_rawgeti(L, LUA_REGISTRYINDEX, pathref); /* top+2: the path, then the function */
    n = (int)lua_objlen(L, top + 2);
    lua_pushvalue(L, LUA_GLOBALSINDEX);         /* top+3: the table walked */
    t = LUA_TTABLE;
    for (i = 1; i <= n; i++) {
        if (t != LUA_TTABLE) {
            lua_settop(L, top);
            return t == LUA_TUSERDATA ? -2 : -3;
        }
        lua_rawgeti(L, top + 2, i);
        lua_rawget(L, top + 3);
        t = lua_type(L, top + 4);
        if (t == LUA_TNIL && lua_getmetatable(L, top + 3)) {
            lua_settop(L, top);
            return -2;
        }
        lua_replace(L, top + 3);
    }
    if (t != LUA_TFUNCTION) {
        lua_settop(L, top);
        return t == LUA_TUSERDATA ? -2 : -3;
    }
    lua_replace(L, top + 2);
    return top;
}

/* Loads a chunk and runs it in protected mode; on failure the message is on top. */
GH_EXPORT int gh_dobuffer(lua_State *L, const char *buf, size_t len, const char *chunkname, int nresults) {
    int status = luaL_loadbuffer(L, buf, len, chunkname);
    if (status != 0) return status;
    return gh_pcall(L, 0, nresults);
}

static int gh_gettable_k(lua_State *L) {
    lua_gettable(L, 1);
    return 1;
}

static int gh_settable_k(lua_State *L) {
    lua_settable(L, 1);
    return 0;
}

/* t[k] with metamethods, protected: table and key on the stack are replaced by the value (or the error). */
GH_EXPORT int gh_pgettable(lua_State *L) {
    lua_pushcfunction(L, gh_gettable_k);
    lua_insert(L, -3);
    return gh_pcall(L, 2, 1);
}

/* t[k] = v with metamethods, protected: expects table, key, value; pops them. */
GH_EXPORT int gh_psettable(lua_State *L) {
    lua_pushcfunction(L, gh_settable_k);
    lua_insert(L, -4);
    return gh_pcall(L, 3, 0);
}

static int gh_openlibs_k(lua_State *L) {
    luaL_openlibs(L);
    return 0;
}

GH_EXPORT int gh_openlibs(lua_State *L) {
    lua_pushcfunction(L, gh_openlibs_k);
    return gh_pcall(L, 0, 0);
}

/* Protected full collection: a __gc metamethod that errors must not take the host down. */
static int gh_gc_k(lua_State *L) {
    lua_gc(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2));
    return 0;
}

GH_EXPORT int gh_pgc(lua_State *L, int what, int data) {
    lua_pushcfunction(L, gh_gc_k);
    lua_pushinteger(L, what);
    lua_pushinteger(L, data);
    return gh_pcall(L, 2, 0);
}

/* ---------- native modules ---------- */

/*
 * Opens a C module from the shared object at path through its open function, in protected mode.
 * Returns 0 and leaves the module's value on the stack, or: 1 library missing, 2 symbol missing,
 * 3 the open function failed (message on the stack).
 */
GH_EXPORT int gh_open_cmodule(lua_State *L, const char *path, const char *symbol) {
    void *lib = dlopen(path, RTLD_NOW | RTLD_GLOBAL);
    lua_CFunction open;
    if (lib == NULL) return 1;
    open = (lua_CFunction)dlsym(lib, symbol);
    if (open == NULL) return 2;
    lua_pushcfunction(L, open);
    if (gh_pcall(L, 0, 1) != 0) return 3;
    return 0;
}

/* ---------- host objects ---------- */

/* New userdata for a handle, with the class table at mtidx as its metatable. */
GH_EXPORT void gh_newobject(lua_State *L, int handle, int mtidx) {
    gh_object *o;
    if (mtidx < 0 && mtidx > LUA_REGISTRYINDEX) mtidx = lua_gettop(L) + mtidx + 1;
    o = (gh_object *)lua_newuserdata(L, sizeof(gh_object));
    o->magic = GH_UD_MAGIC;
    o->handle = handle;
    o->state = gh_managed_of(L);
    lua_pushvalue(L, mtidx);
    lua_setmetatable(L, -2);
}

/* The handle of the host object at idx, or -1 when the value is not one of ours. */
GH_EXPORT int gh_tohandle(lua_State *L, int idx) {
    /* a light userdata has no length, so only a full userdata of our size is read */
    gh_object *o = (gh_object *)lua_touserdata(L, idx);
    if (o == NULL || lua_objlen(L, idx) != sizeof(gh_object)) return -1;
    return o->magic == GH_UD_MAGIC ? o->handle : -1;
}

/*
 * The host object at idx in one call: its handle in *handle and the managed state it belongs to (the
 * allocator's user data), or NULL when the value is not one of ours.
 */
GH_EXPORT void *gh_toobject(lua_State *L, int idx, int *handle) {
    gh_object *o = (gh_object *)lua_touserdata(L, idx);
    if (o == NULL || lua_objlen(L, idx) != sizeof(gh_object) || o->magic != GH_UD_MAGIC) return NULL;
    *handle = o->handle;
    return o->state;
}

/*
 * Pushes the live userdata of handle from the weak-valued table (a registry ref); returns 1 when pushed.
 * Slot handle only ever holds the userdata made for that handle, and Lua clears a weak value before its
 * userdata is finalised (which is when the handle is freed for reuse), so a userdata found is the one.
 */
GH_EXPORT int gh_pushcached(lua_State *L, int weakref, int handle) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, weakref);
    lua_rawgeti(L, -1, handle);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_replace(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Creates the userdata of handle with the class table classref as metatable and remembers it weakly. */
GH_EXPORT void gh_pushnew(lua_State *L, int weakref, int handle, int classref) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, weakref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, classref);
    gh_newobject(L, handle, -1);
    lua_remove(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, handle);
    lua_remove(L, -2);
}

/* t[k] without metamethods, for the runtime's own hidden fields. */
static void gh_rawfield(lua_State *L, int idx, const char *k) {
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    lua_pushstring(L, k);
    lua_rawget(L, idx);
}

/*
 * Hidden fields of a class table are keyed by the addresses of these (light userdata): no string is made
 * or hashed on a member lookup, and scripts cannot collide with them.
 */
static char gh_k_get, gh_k_set, gh_k_sget, gh_k_sset, gh_k_base;
static char *const gh_hidden[5] = {&gh_k_get, &gh_k_set, &gh_k_sget, &gh_k_sset, &gh_k_base};

static void gh_rawkey(lua_State *L, int idx, char *key) {
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    lua_pushlightuserdata(L, key);
    lua_rawget(L, idx);
}

/* Pushes a hidden table of the class table at idx: 0 getters, 1 setters, 2 static getters, 3 static setters. */
GH_EXPORT void gh_class_table(lua_State *L, int idx, int which) { gh_rawkey(L, idx, gh_hidden[which]); }

/* Links the class table at childidx to the base class table at baseidx. */
GH_EXPORT void gh_set_base(lua_State *L, int childidx, int baseidx) {
    if (childidx < 0 && childidx > LUA_REGISTRYINDEX) childidx = lua_gettop(L) + childidx + 1;
    if (baseidx < 0 && baseidx > LUA_REGISTRYINDEX) baseidx = lua_gettop(L) + baseidx + 1;
    lua_pushlightuserdata(L, &gh_k_base);
    lua_pushvalue(L, baseidx);
    lua_rawset(L, childidx);
}

/* Calls an accessor (a managed function entered directly) with the stack as it is; raises its error. */
static int gh_call_accessor(lua_State *L, gh_managed_fn fn) {
    int n = fn(L);
    if (n < 0) return lua_error(L);
    return n;
}

/*
 * Member lookup of an instance: the class table (the metatable), its getters, then the base chain.
 * Class tables keep their getters, setters and base class table under the hidden keys above. The
 * object's own class table and getters are upvalues 1 and 2 of this closure, so the common case (a
 * member of the object's own class) costs two raw lookups.
 */
static int gh_instance_index(lua_State *L) {
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_pushvalue(L, 2); /* the miss stays below: one call fewer than popping it */
    lua_rawget(L, lua_upvalueindex(2));
    if (lua_islightuserdata(L, -1)) {
        /* accessors are managed functions entered directly: self stays at 1, the value is pushed */
        gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
        lua_settop(L, 1);
        return gh_call_accessor(L, fn);
    }
    lua_settop(L, 2);
    gh_rawkey(L, lua_upvalueindex(1), &gh_k_base);
    if (!lua_istable(L, -1)) return 0;
    for (;;) {
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1)) return 1;
        lua_pop(L, 1);
        gh_rawkey(L, -1, &gh_k_get);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            if (lua_islightuserdata(L, -1)) {
                gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
                lua_settop(L, 1);
                return gh_call_accessor(L, fn);
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        gh_rawkey(L, -1, &gh_k_base);
        if (!lua_istable(L, -1)) return 0;
        lua_remove(L, -2);
    }
}

static const char *gh_class_name(lua_State *L, int tidx) {
    const char *name;
    gh_rawfield(L, tidx, ".name");
    name = lua_isstring(L, -1) ? lua_tostring(L, -1) : "object";
    lua_pop(L, 1);
    return name;
}

/* Assignment to an instance: setters along the base chain. Upvalue 1 is the class's setter table. */
static int gh_instance_newindex(lua_State *L) {
    /* Lua passes exactly (self, key, value); a script calling this by hand with fewer gets a nil key
       (no setter) or its own arguments checked by the setter, and the slow path below sets the top */
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_islightuserdata(L, -1)) {
        gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
        lua_settop(L, 3);
        lua_remove(L, 2); /* the setter sees (self, value) */
        if (fn(L) < 0) return lua_error(L);
        return 0;
    }
    lua_settop(L, 3);
    if (!lua_getmetatable(L, 1)) return 0;
    gh_rawkey(L, -1, &gh_k_base);
    lua_remove(L, -2);
    while (lua_istable(L, -1)) {
        gh_rawkey(L, -1, &gh_k_set);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            if (lua_islightuserdata(L, -1)) {
                gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
                lua_settop(L, 3);
                lua_remove(L, 2);
                if (fn(L) < 0) return lua_error(L);
                return 0;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        gh_rawkey(L, -1, &gh_k_base);
        lua_remove(L, -2);
    }
    lua_settop(L, 3);
    lua_getmetatable(L, 1);
    return luaL_error(L, "field or property %s does not exist or is read-only on %s",
                      lua_isstring(L, 2) ? lua_tostring(L, 2) : "?", gh_class_name(L, 4));
}

/* Static lookup on a class table: static getters (".sget") along the base chain; raw fields come first. */
static int gh_static_index(lua_State *L) {
    lua_pushvalue(L, 1);
    for (;;) {
        gh_rawkey(L, -1, &gh_k_sget);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            if (lua_islightuserdata(L, -1)) {
                gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
                int n;
                lua_settop(L, 0);
                n = fn(L);
                if (n < 0) return lua_error(L);
                return n;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        gh_rawkey(L, -1, &gh_k_base);
        if (!lua_istable(L, -1)) return 0;
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1)) return 1;
        lua_pop(L, 1);
        lua_remove(L, -2);
    }
}

/* Static assignment: a static setter when there is one, otherwise a plain field of the class table. */
static int gh_static_newindex(lua_State *L) {
    lua_pushvalue(L, 1);
    for (;;) {
        gh_rawkey(L, -1, &gh_k_sset);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            if (lua_islightuserdata(L, -1)) {
                gh_managed_fn fn = (gh_managed_fn)lua_touserdata(L, -1);
                lua_pushvalue(L, 3);
                lua_replace(L, 1);
                lua_settop(L, 1); /* the setter sees (value) */
                if (fn(L) < 0) return lua_error(L);
                return 0;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        /* a static variable with a getter and no setter is read-only: a raw field would hide its getter */
        gh_rawkey(L, -1, &gh_k_sget);
        if (lua_istable(L, -1)) {
            lua_pushvalue(L, 2);
            lua_rawget(L, -2);
            if (lua_islightuserdata(L, -1))
                return luaL_error(L, "field or property %s does not exist or is read-only on %s",
                                  lua_tostring(L, 2), gh_class_name(L, 1));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        gh_rawkey(L, -1, &gh_k_base);
        if (!lua_istable(L, -1)) break;
        lua_remove(L, -2);
    }
    lua_settop(L, 3);
    lua_rawset(L, 1);
    return 0;
}

/* Calling a class table constructs: Class(...) is Class.New(...). */
static int gh_static_call(lua_State *L) {
    gh_rawfield(L, 1, "New");
    if (!lua_isfunction(L, -1))
        return luaL_error(L, "%s has no constructor", gh_class_name(L, 1));
    lua_replace(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

/* Fills the class table at idx with the metamethods of its instances and gives it its static metatable. */
GH_EXPORT void gh_setup_class(lua_State *L, int idx, const char *name) {
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    lua_pushstring(L, name);
    lua_setfield(L, idx, ".name");
    {
        int i;
        for (i = 0; i < 4; i++) {
            lua_pushlightuserdata(L, gh_hidden[i]);
            lua_newtable(L);
            lua_rawset(L, idx);
        }
    }
    lua_pushvalue(L, idx);
    gh_rawkey(L, idx, &gh_k_get);
    lua_pushcclosure(L, gh_instance_index, 2);
    lua_setfield(L, idx, "__index");
    gh_rawkey(L, idx, &gh_k_set);
    lua_pushcclosure(L, gh_instance_newindex, 1);
    lua_setfield(L, idx, "__newindex");
    lua_newtable(L);
    lua_pushcfunction(L, gh_static_index);
    lua_setfield(L, -2, "__index");
    lua_pushcfunction(L, gh_static_newindex);
    lua_setfield(L, -2, "__newindex");
    lua_pushcfunction(L, gh_static_call);
    lua_setfield(L, -2, "__call");
    lua_setmetatable(L, idx);
}

/* ---------- value types ---------- */

/* Pushes a table {x=..,y=..[,z=..][,w=..]} with the metatable at mtidx (0 for none). */
/* Value kinds: 0 2-vector, 1 3-vector, 2 4-vector, 3 quaternion, 4 colour, 5 rectangle. */
static const char *const gh_vec_fields[6][4] = {
    {"x", "y", NULL, NULL}, {"x", "y", "z", NULL}, {"x", "y", "z", "w"},
    {"x", "y", "z", "w"},   {"r", "g", "b", "a"},  {"x", "y", "width", "height"}};
static const int gh_vec_count[6] = {2, 3, 4, 4, 4, 4};
static const char *const gh_vec_meta[6] = {"gh.Vector2", "gh.Vector3", "gh.Vector4",
                                           "gh.Quaternion", "gh.Color", "gh.Rect"};

/*
 * The state's value-kind table, under a hidden registry key: for kind k, slots 5k+1..5k+4 hold its field
 * names and slot 5k+5 its metatable. The names are strings Lua already holds, so pushes and reads of
 * value types make no string (no hashing, no allocation); reads then allocate nothing at all.
 */
static char gh_values_key;
#define GH_VALUE_SLOT(kind, i) ((kind) * 5 + 1 + (i))
#define GH_VALUE_META(kind) ((kind) * 5 + 5)

static int gh_push_values(lua_State *L) {
    lua_pushlightuserdata(L, &gh_values_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    return lua_istable(L, -1);
}

/* Builds the value-kind table once the metatables registry["gh.<Kind>"] are installed. */
GH_EXPORT void gh_init_values(lua_State *L) {
    int k, i;
    lua_pushlightuserdata(L, &gh_values_key);
    lua_createtable(L, 30, 0);
    for (k = 0; k < 6; k++) {
        for (i = 0; i < gh_vec_count[k]; i++) {
            lua_pushstring(L, gh_vec_fields[k][i]);
            lua_rawseti(L, -2, GH_VALUE_SLOT(k, i));
        }
        lua_getfield(L, LUA_REGISTRYINDEX, gh_vec_meta[k]);
        lua_rawseti(L, -2, GH_VALUE_META(k));
    }
    lua_rawset(L, LUA_REGISTRYINDEX);
}

/* Pushes a value-type table of the kind with its metatable (when installed). */
GH_EXPORT void gh_pushvec(lua_State *L, int kind, double x, double y, double z, double w) {
    int i, vt, n = gh_vec_count[kind];
    double v[4];
    v[0] = x; v[1] = y; v[2] = z; v[3] = w;
    if (!gh_push_values(L)) {
        lua_pop(L, 1);
        lua_createtable(L, 0, n);
        for (i = 0; i < n; i++) {
            lua_pushstring(L, gh_vec_fields[kind][i]);
            lua_pushnumber(L, v[i]);
            lua_rawset(L, -3);
        }
        return;
    }
    vt = lua_gettop(L);
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, vt, GH_VALUE_SLOT(kind, i));
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, vt, GH_VALUE_META(kind));
    if (lua_istable(L, -1)) lua_setmetatable(L, -2);
    else lua_pop(L, 1);
    lua_remove(L, vt);
}

/* Reads a value-type table of the kind into out; returns 0 when idx is not such a table. Allocates nothing. */
GH_EXPORT int gh_tovec(lua_State *L, int idx, int kind, double *out) {
    int i, vt, n = gh_vec_count[kind];
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    if (!gh_push_values(L)) {
        lua_pop(L, 1);
        return 0;
    }
    vt = lua_gettop(L);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, vt, GH_VALUE_SLOT(kind, i));
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) {
            int alpha = kind == 4 && i == 3 && lua_isnil(L, -1); /* colours may leave alpha out */
            lua_pop(L, 1);
            if (!alpha) {
                lua_settop(L, vt - 1);
                return 0;
            }
            out[i] = 1.0;
            continue;
        }
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    lua_settop(L, vt - 1);
    return 1;
}

/* The value kind whose metatable the table at idx has, or -1. Allocates nothing. */
GH_EXPORT int gh_veckind(lua_State *L, int idx) {
    int k, vt;
    if (lua_type(L, idx) != LUA_TTABLE || !lua_getmetatable(L, idx)) return -1;
    if (!gh_push_values(L)) {
        lua_pop(L, 2);
        return -1;
    }
    vt = lua_gettop(L);
    for (k = 0; k < 6; k++) {
        lua_rawgeti(L, vt, GH_VALUE_META(k));
        if (lua_rawequal(L, -1, vt - 1)) {
            lua_settop(L, vt - 2);
            return k;
        }
        lua_pop(L, 1);
    }
    lua_settop(L, vt - 2);
    return -1;
}

/* ---------- 64-bit integers ---------- */

typedef struct gh_i64 {
    int64_t v;
} gh_i64;

static int gh_is64(lua_State *L, int idx, const char *mt) {
    int eq;
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx)) return 0;
    luaL_getmetatable(L, mt);
    eq = lua_rawequal(L, -1, -2);
    lua_pop(L, 2);
    return eq;
}

/* 1 for a signed 64-bit value, 2 for an unsigned one, 0 otherwise. */
GH_EXPORT int gh_is_int64(lua_State *L, int idx) {
    if (gh_is64(L, idx, INT64_MT)) return 1;
    if (gh_is64(L, idx, UINT64_MT)) return 2;
    return 0;
}

GH_EXPORT void gh_push_int64(lua_State *L, int64_t v) {
    gh_i64 *p = (gh_i64 *)lua_newuserdata(L, sizeof(gh_i64));
    p->v = v;
    luaL_getmetatable(L, INT64_MT);
    lua_setmetatable(L, -2);
}

GH_EXPORT void gh_push_uint64(lua_State *L, uint64_t v) {
    gh_i64 *p = (gh_i64 *)lua_newuserdata(L, sizeof(gh_i64));
    p->v = (int64_t)v;
    luaL_getmetatable(L, UINT64_MT);
    lua_setmetatable(L, -2);
}

/* Raw bits of a 64-bit userdata at idx (either kind); 0 when it is none. */
GH_EXPORT int gh_to_int64(lua_State *L, int idx, int64_t *out) {
    int kind = gh_is_int64(L, idx);
    if (kind == 0) return 0;
    *out = ((gh_i64 *)lua_touserdata(L, idx))->v;
    return kind;
}

/* Operand conversion for arithmetic: numbers, either 64-bit kind, and decimal strings. */
static int gh_arg64(lua_State *L, int idx, int64_t *out, int *unsig) {
    int kind = gh_is_int64(L, idx);
    if (kind) {
        *out = ((gh_i64 *)lua_touserdata(L, idx))->v;
        if (kind == 2) *unsig = 1;
        return 1;
    }
    if (lua_type(L, idx) == LUA_TNUMBER) {
        lua_Number n = lua_tonumber(L, idx);
        if (n != n) *out = 0;
        else if (n >= 9223372036854775807.0) *out = INT64_MAX;
        else if (n <= -9223372036854775808.0) *out = INT64_MIN;
        else *out = (int64_t)n;
        return 1;
    }
    if (lua_type(L, idx) == LUA_TSTRING) {
        const char *s = lua_tostring(L, idx);
        char *end = NULL;
        *out = (int64_t)strtoll(s, &end, 10);
        return end != s && *end == '\0';
    }
    return 0;
}

#define GH_ARITH(name, op)                                                            \
    static int name(lua_State *L) {                                                   \
        int64_t a, b;                                                                 \
        int u = 0;                                                                    \
        if (!gh_arg64(L, 1, &a, &u) || !gh_arg64(L, 2, &b, &u))                       \
            return luaL_error(L, "64-bit arithmetic on an invalid operand");          \
        if (u) gh_push_uint64(L, (uint64_t)a op (uint64_t)b);                         \
        else gh_push_int64(L, (int64_t)((uint64_t)a op (uint64_t)b));                 \
        return 1;                                                                     \
    }

GH_ARITH(gh_i64_add, +)
GH_ARITH(gh_i64_sub, -)
GH_ARITH(gh_i64_mul, *)

static int gh_i64_divmod(lua_State *L, int mod) {
    int64_t a, b;
    int u = 0;
    if (!gh_arg64(L, 1, &a, &u) || !gh_arg64(L, 2, &b, &u))
        return luaL_error(L, "64-bit arithmetic on an invalid operand");
    if (b == 0) return luaL_error(L, "64-bit division by zero");
    if (u) {
        uint64_t r = mod ? (uint64_t)a % (uint64_t)b : (uint64_t)a / (uint64_t)b;
        gh_push_uint64(L, r);
    } else {
        if (a == INT64_MIN && b == -1) {
            gh_push_int64(L, mod ? 0 : INT64_MIN);
        } else {
            gh_push_int64(L, mod ? a % b : a / b);
        }
    }
    return 1;
}

static int gh_i64_div(lua_State *L) { return gh_i64_divmod(L, 0); }
static int gh_i64_mod(lua_State *L) { return gh_i64_divmod(L, 1); }

static int gh_i64_unm(lua_State *L) {
    int64_t a;
    int u = 0;
    gh_arg64(L, 1, &a, &u);
    if (u) gh_push_uint64(L, (uint64_t)0 - (uint64_t)a);
    else gh_push_int64(L, (int64_t)((uint64_t)0 - (uint64_t)a));
    return 1;
}

static int gh_i64_cmp(lua_State *L, int *res) {
    int64_t a, b;
    int u = 0;
    if (!gh_arg64(L, 1, &a, &u) || !gh_arg64(L, 2, &b, &u)) return 0;
    if (u) *res = (uint64_t)a < (uint64_t)b ? -1 : ((uint64_t)a > (uint64_t)b ? 1 : 0);
    else *res = a < b ? -1 : (a > b ? 1 : 0);
    return 1;
}

static int gh_i64_eq(lua_State *L) {
    int r;
    lua_pushboolean(L, gh_i64_cmp(L, &r) && r == 0);
    return 1;
}

static int gh_i64_lt(lua_State *L) {
    int r;
    if (!gh_i64_cmp(L, &r)) return luaL_error(L, "attempt to compare a 64-bit value with an invalid operand");
    lua_pushboolean(L, r < 0);
    return 1;
}

static int gh_i64_le(lua_State *L) {
    int r;
    if (!gh_i64_cmp(L, &r)) return luaL_error(L, "attempt to compare a 64-bit value with an invalid operand");
    lua_pushboolean(L, r <= 0);
    return 1;
}

static int gh_i64_tostring(lua_State *L) {
    char buf[32];
    int kind = gh_is_int64(L, 1);
    int64_t v = kind ? ((gh_i64 *)lua_touserdata(L, 1))->v : 0;
    if (kind == 2) snprintf(buf, sizeof buf, "%" PRIu64, (uint64_t)v);
    else snprintf(buf, sizeof buf, "%" PRId64, v);
    lua_pushstring(L, buf);
    return 1;
}

static int gh_i64_concat(lua_State *L) {
    int i;
    for (i = 1; i <= 2; i++) {
        if (gh_is_int64(L, i)) {
            lua_pushcfunction(L, gh_i64_tostring);
            lua_pushvalue(L, i);
            lua_call(L, 1, 1);
        } else {
            lua_pushvalue(L, i);
        }
    }
    lua_concat(L, 2);
    return 1;
}

static int gh_i64_new_kind(lua_State *L, int unsig) {
    int64_t v = 0;
    int u = 0;
    if (unsig && lua_type(L, 1) == LUA_TSTRING) {
        const char *s = lua_tostring(L, 1);
        char *end = NULL;
        v = (int64_t)strtoull(s, &end, 10);
        if (end == s || *end != '\0') return luaL_argerror(L, 1, "number or decimal text expected");
    } else if (!lua_isnoneornil(L, 1) && !gh_arg64(L, 1, &v, &u)) {
        return luaL_argerror(L, 1, "number or decimal text expected");
    }
    if (unsig) gh_push_uint64(L, (uint64_t)v);
    else gh_push_int64(L, v);
    return 1;
}

static int gh_i64_new(lua_State *L) { return gh_i64_new_kind(L, 0); }
static int gh_u64_new(lua_State *L) { return gh_i64_new_kind(L, 1); }

static int gh_i64_tonumber(lua_State *L) {
    int64_t v;
    int u = 0;
    if (!gh_arg64(L, 1, &v, &u)) return luaL_argerror(L, 1, "64-bit value expected");
    lua_pushnumber(L, u ? (lua_Number)(uint64_t)v : (lua_Number)v);
    return 1;
}

static const luaL_Reg gh_i64_meta[] = {
    {"__add", gh_i64_add}, {"__sub", gh_i64_sub}, {"__mul", gh_i64_mul}, {"__div", gh_i64_div},
    {"__mod", gh_i64_mod}, {"__unm", gh_i64_unm}, {"__eq", gh_i64_eq},   {"__lt", gh_i64_lt},
    {"__le", gh_i64_le},   {"__tostring", gh_i64_tostring}, {"__concat", gh_i64_concat},
    {NULL, NULL}};

static void gh_make_i64_meta(lua_State *L, const char *name, lua_CFunction ctor, const char *global) {
    luaL_newmetatable(L, name);
    luaL_register(L, NULL, gh_i64_meta);
    lua_newtable(L); /* methods */
    lua_pushcfunction(L, gh_i64_tonumber);
    lua_setfield(L, -2, "tonumber");
    lua_pushcfunction(L, gh_i64_tostring);
    lua_setfield(L, -2, "tostring");
    lua_setfield(L, -2, "__index");
    lua_pop(L, 1);
    lua_newtable(L);
    lua_pushcfunction(L, ctor);
    lua_setfield(L, -2, "new");
    lua_pushcfunction(L, gh_i64_tonumber);
    lua_setfield(L, -2, "tonumber");
    lua_pushcfunction(L, gh_i64_tostring);
    lua_setfield(L, -2, "tostring");
    lua_setfield(L, LUA_GLOBALSINDEX, global);
}

static int gh_open_runtime_k(lua_State *L) {
    gh_make_i64_meta(L, INT64_MT, gh_i64_new, "int64");
    gh_make_i64_meta(L, UINT64_MT, gh_u64_new, "uint64");
    return 0;
}

/* Installs the runtime's C-side script types (int64, uint64). */
GH_EXPORT int gh_open_runtime(lua_State *L) {
    lua_pushcfunction(L, gh_open_runtime_k);
    return gh_pcall(L, 0, 0);
}

/* ---------- benchmark baseline ---------- */

/* The cheapest useful C function: adds its two number arguments. */
static int gh_raw_add(lua_State *L) {
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

GH_EXPORT void gh_push_raw_add(lua_State *L) { lua_pushcfunction(L, gh_raw_add); }

/*
 * The floor of instance members on the C API: a userdata dispatched exactly as host objects are (a C
 * __index closure over the class table and the getters, a C __newindex closure over the setters) whose
 * members are plain C functions, so timing it shows what a member access costs with no managed code.
 */
static double gh_floor_value;
static int gh_floor_add(lua_State *L) {
    lua_pushnumber(L, lua_tonumber(L, 2) + lua_tonumber(L, 3));
    return 1;
}
static int gh_floor_get(lua_State *L) {
    lua_pushnumber(L, gh_floor_value);
    return 1;
}
static int gh_floor_set(lua_State *L) {
    gh_floor_value = lua_tonumber(L, 2);
    return 0;
}
static int gh_floor_getvec(lua_State *L) {
    gh_pushvec(L, 1, 1, 2, 3, 0);
    return 1;
}
static int gh_floor_setvec(lua_State *L) {
    double v[4];
    gh_floor_value = gh_tovec(L, 2, 1, v) ? v[0] : 0;
    return 0;
}
static int gh_floor_index(lua_State *L) {
    lua_CFunction f;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_settop(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    f = lua_tocfunction(L, -1);
    if (f == NULL) return 0;
    lua_settop(L, 1);
    return f(L);
}
static int gh_floor_newindex(lua_State *L) {
    lua_CFunction f;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    f = lua_tocfunction(L, -1);
    if (f == NULL) return 0;
    lua_settop(L, 3);
    lua_remove(L, 2);
    return f(L);
}

GH_EXPORT void gh_push_floor_object(lua_State *L) {
    int base = lua_gettop(L);
    lua_newtable(L); /* base+1 methods */
    lua_pushcfunction(L, gh_floor_add);
    lua_setfield(L, -2, "Add");
    lua_newtable(L); /* base+2 getters */
    lua_pushcfunction(L, gh_floor_get);
    lua_setfield(L, -2, "Value");
    lua_pushcfunction(L, gh_floor_getvec);
    lua_setfield(L, -2, "Position");
    lua_newtable(L); /* base+3 setters */
    lua_pushcfunction(L, gh_floor_set);
    lua_setfield(L, -2, "Value");
    lua_pushcfunction(L, gh_floor_setvec);
    lua_setfield(L, -2, "Position");
    lua_newtable(L); /* base+4 metatable */
    lua_pushvalue(L, base + 1);
    lua_pushvalue(L, base + 2);
    lua_pushcclosure(L, gh_floor_index, 2);
    lua_setfield(L, -2, "__index");
    lua_pushvalue(L, base + 3);
    lua_pushcclosure(L, gh_floor_newindex, 1);
    lua_setfield(L, -2, "__newindex");
    memset(lua_newuserdata(L, sizeof(gh_object)), 0, sizeof(gh_object)); /* not one of ours: no magic */
    lua_pushvalue(L, base + 4);
    lua_setmetatable(L, -2);
    lua_replace(L, base + 1);
    lua_settop(L, base + 1);
}
