/*
 * Machine-code area for LuaJIT inside a .NET process, linked into libluajit with
 * -Wl,--wrap=mmap,--wrap=mmap64,--wrap=munmap,--wrap=mremap (scripts/build-luajit.sh).
 *
 * On x64 LuaJIT's traces must lie within +-1 GB of its own code. LuaJIT asks for each 64 KB
 * machine-code area with mmap at random hints in that window and gives up after 31 probes. In a
 * .NET process the window is often full: the loader places the library in a gap between the GC's
 * reservation of its region range and CoreCLR's executable-memory reservation, and glibc's 64 MB
 * malloc arenas take what is left. Every trace then fails, is flushed and retried, and the main
 * thread spins in mmap/munmap.
 *
 * So the library reserves its area when it is loaded (PROT_NONE, nothing committed), in the free
 * space nearest to its code, before the managed heap and the arenas can grow into it; LuaJIT's
 * hinted requests of one area (64 KB; its heap never maps less than 128 KB) are served from it.
 * Everything else goes to the system unchanged, as do areas once the reservation is used up.
 *
 * The same wrappers carry the host's memory limit: before the heap maps more memory (a new segment or a large
 * block, never under 128 KB) the host's gate may refuse, and LuaJIT's allocator reports "not enough memory" as
 * it would when the system is out. Counting here rather than in a wrapped allocator keeps every allocation at
 * LuaJIT's own speed.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>
#include <sys/mman.h>

#define SLOT ((size_t)64 << 10)            /* LuaJIT's default sizemcode */
#define SLOTS 1024                           /* 64 MB: 512 KB (maxmcode) for 128 states at once */
#define REACH (((uintptr_t)1 << 30) - ((uintptr_t)4 << 20))

/* LuaJIT is built with large-file offsets: its calls go to mmap64. */
void *__real_mmap64(void *addr, size_t len, int prot, int flags, int fd, off_t off);
int __real_munmap(void *addr, size_t len);
void *__real_mremap(void *old, size_t old_len, size_t new_len, int flags, ...);
extern void lj_vm_exit_handler(void);

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;
static uintptr_t g_base;                     /* 0: no area */
static size_t g_slots;
static unsigned char g_used[SLOTS];
static long g_served, g_fallbacks;

/* Reserves up to SLOTS slots of the free space within reach of the library's code, nearest to it. */
__attribute__((constructor)) static void reserve_area(void)
{
    uintptr_t target = (uintptr_t)(void *)lj_vm_exit_handler & ~(uintptr_t)0xffff;
    uintptr_t reach_lo = target - REACH, reach_hi = target + REACH, want = (uintptr_t)SLOTS * SLOT;
    FILE *maps = fopen("/proc/self/maps", "r");
    if (maps == NULL) return;
    uintptr_t best = 0, best_len = 0, best_dist = UINTPTR_MAX, prev_end = 0;
    unsigned long lo, hi;
    char line[512];
    while (fgets(line, sizeof line, maps) != NULL) {
        if (sscanf(line, "%lx-%lx", &lo, &hi) != 2) continue;
        uintptr_t gap_lo = (prev_end + SLOT - 1) & ~(uintptr_t)(SLOT - 1), gap_hi = lo & ~(uintptr_t)(SLOT - 1);
        prev_end = hi;
        if (gap_lo < reach_lo) gap_lo = reach_lo;
        if (gap_hi > reach_hi) gap_hi = reach_hi;
        if (gap_hi < gap_lo + SLOT) continue;
        uintptr_t start = gap_lo, end = gap_hi;
        if (gap_hi <= target) { if (end - start > want) start = end - want; }
        else if (end - start > want) end = start + want;
        uintptr_t dist = start > target ? start - target : target - end;
        if (end - start > best_len || (end - start == best_len && dist < best_dist)) {
            best = start; best_len = end - start; best_dist = dist;
        }
    }
    fclose(maps);
    if (best_len < SLOT) return;
    void *p = __real_mmap64((void *)best, best_len, PROT_NONE,
                          MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
    if (p != (void *)best) {
        if (p != MAP_FAILED) __real_munmap(p, best_len);
        return;
    }
    g_base = best;
    g_slots = best_len / SLOT;
}

typedef int (*map_gate_fn)(size_t len);
static map_gate_fn g_gate;

/* The host's gate for heap growth: it returns 0 to refuse LEN more bytes. */
void quenmoor_set_map_gate(map_gate_fn gate) { __atomic_store_n(&g_gate, gate, __ATOMIC_RELEASE); }

static int heap_may_grow(size_t len)
{
    map_gate_fn gate = __atomic_load_n(&g_gate, __ATOMIC_ACQUIRE);
    if (gate == NULL || gate(len)) return 1;
    errno = ENOMEM;
    return 0;
}

void *__wrap_mmap64(void *addr, size_t len, int prot, int flags, int fd, off_t off)
{
    if (len > SLOT && fd == -1 && !(flags & MAP_FIXED) && !heap_may_grow(len)) return MAP_FAILED;
    if (addr == NULL || fd != -1 || len > SLOT || (flags & MAP_FIXED) || g_base == 0)
        return __real_mmap64(addr, len, prot, flags, fd, off);
    pthread_mutex_lock(&g_lock);
    size_t i = 0;
    while (i < g_slots && g_used[i]) i++;
    void *p = MAP_FAILED;
    if (i < g_slots) {
        p = __real_mmap64((void *)(g_base + i * SLOT), len, prot, flags | MAP_FIXED, -1, 0);
        if (p != MAP_FAILED) { g_used[i] = 1; g_served++; }
    }
    if (p == MAP_FAILED) g_fallbacks++;
    pthread_mutex_unlock(&g_lock);
    return p != MAP_FAILED ? p : __real_mmap64(addr, len, prot, flags, fd, off);
}

void *__wrap_mmap(void *addr, size_t len, int prot, int flags, int fd, off_t off)
{
    return __wrap_mmap64(addr, len, prot, flags, fd, off);
}

int __wrap_munmap(void *addr, size_t len)
{
    uintptr_t a = (uintptr_t)addr;
    if (g_base == 0 || a < g_base || a >= g_base + g_slots * SLOT) return __real_munmap(addr, len);
    /* Back to reserved and uncommitted: the slot stays ours. */
    void *p = __real_mmap64(addr, SLOT, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED, -1, 0);
    if (p == MAP_FAILED) return -1;
    pthread_mutex_lock(&g_lock);
    g_used[(a - g_base) / SLOT] = 0;
    pthread_mutex_unlock(&g_lock);
    return 0;
}

void *__wrap_mremap(void *old, size_t old_len, size_t new_len, int flags, ...)
{
    if (flags & MREMAP_FIXED) {
        va_list args;
        va_start(args, flags);
        void *target = va_arg(args, void *);
        va_end(args);
        return __real_mremap(old, old_len, new_len, flags, target);
    }
    if (new_len > old_len && !heap_may_grow(new_len - old_len)) return MAP_FAILED;
    return __real_mremap(old, old_len, new_len, flags);
}

/* Bytes reserved for machine code at load (0: none could be found within reach). */
size_t quenmoor_mcode_reserved(void) { return g_slots * SLOT; }

/* Areas served from the reservation, and requests that found it full and went to the system. */
void quenmoor_mcode_counts(long *served, long *fallbacks)
{
    pthread_mutex_lock(&g_lock);
    *served = g_served;
    *fallbacks = g_fallbacks;
    pthread_mutex_unlock(&g_lock);
}
